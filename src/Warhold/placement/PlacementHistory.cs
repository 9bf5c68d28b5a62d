using Warhold.Armies;
using Warhold.Shared;

namespace Warhold.Placement;

/// <summary>
/// Undo and redo of placements: each placement or removal is one step, and a brush stroke (a row or an area) is one
/// step of many. Undoing a placement removes that troop (its full price returns); undoing a removal places the kind
/// again where it stood, through the same rules, so a step that no longer fits (the budget was spent meanwhile) is
/// refused rather than forced.
/// </summary>
public sealed class PlacementHistory
{
    private readonly Level_Manager _manager;
    private readonly List<List<PlacementChange>> _done = new();
    private readonly List<List<PlacementChange>> _undone = new();
    private List<PlacementChange>? _group;
    private bool _replaying;

    public PlacementHistory(Level_Manager manager)
    {
        _manager = manager;
        manager.placementChanged += Record;
    }

    public int UndoCount => _done.Count;

    public int RedoCount => _undone.Count;

    private void Record(PlacementChange change)
    {
        if (_replaying) return;
        if (_group != null)
        {
            _group.Add(change);
            return;
        }
        _done.Add(new List<PlacementChange> { change });
        _undone.Clear();
    }

    /// <summary>Collects every change until <see cref="EndGroup"/> into one step (a brush stroke).</summary>
    public void BeginGroup() => _group ??= new List<PlacementChange>();

    public void EndGroup()
    {
        List<PlacementChange>? group = _group;
        _group = null;
        if (group is not { Count: > 0 }) return;
        _done.Add(group);
        _undone.Clear();
    }

    /// <summary>Forgets every step (a new set-up, a reset of the field).</summary>
    public void Clear()
    {
        _done.Clear();
        _undone.Clear();
        _group = null;
    }

    /// <summary>Takes back the last step; false when there is none or no part of it fits any more.</summary>
    public bool Undo()
    {
        if (_done.Count == 0) return false;
        List<PlacementChange>? kept = Apply(_done[^1], inverse: true);
        if (kept == null) return false;
        _done.RemoveAt(_done.Count - 1);
        _undone.Add(kept);
        return true;
    }

    /// <summary>Does the last undone step again.</summary>
    public bool Redo()
    {
        if (_undone.Count == 0) return false;
        List<PlacementChange>? kept = Apply(_undone[^1], inverse: false);
        if (kept == null) return false;
        _undone.RemoveAt(_undone.Count - 1);
        _done.Add(kept);
        return true;
    }

    // Undo walks the step backwards; each change keeps its action and takes the name of the troop that now stands for it.
    private List<PlacementChange>? Apply(List<PlacementChange> step, bool inverse)
    {
        var kept = new List<PlacementChange>();
        IEnumerable<PlacementChange> order = inverse ? Enumerable.Reverse(step) : step;
        foreach (PlacementChange c in order)
        {
            bool place = (c.action == PlaceAction.Place) != inverse;
            PlacementChange? done = place ? Place(c) : Remove(c);
            if (done != null) kept.Add(done.Value);
        }
        if (kept.Count == 0) return null;
        if (inverse) kept.Reverse();
        return kept;
    }

    private PlacementChange? Remove(PlacementChange step)
    {
        _replaying = true;
        try
        {
            return _manager.RemoveTroop(step.name, step.x) ? step : null;
        }
        finally
        {
            _replaying = false;
        }
    }

    private PlacementChange? Place(PlacementChange step)
    {
        PlacementChange? placed = null;
        void Catch(PlacementChange c) => placed = c;
        (Army kind, bool air, int price) selected = (_manager.armyValue, _manager.isAirTroopValue, _manager.priceValue);
        _replaying = true;
        _manager.placementChanged += Catch;
        try
        {
            if (_manager.Entry(step.kind) is not { } entry) return null;
            _manager.SetValuesArmyInspector(entry);
            _manager.PlaceArmyFromAbove(step.x, step.z);
        }
        finally
        {
            _manager.placementChanged -= Catch;
            (_manager.armyValue, _manager.isAirTroopValue, _manager.priceValue) = selected;
            _replaying = false;
        }
        return placed is { } p ? step with { name = p.name, x = p.x, z = p.z } : null;
    }
}
