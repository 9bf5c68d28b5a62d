using Warhold.Armies;
using Warhold.Shared;

namespace Warhold.Placement;

/// <summary>
/// Undo and redo of placements: each placement or removal is one step. Undoing a placement removes that troop
/// (its full price returns); undoing a removal places the kind again where it stood, through the same rules, so
/// a step that no longer fits (the budget was spent meanwhile) is refused rather than forced.
/// </summary>
public sealed class PlacementHistory
{
    private readonly Level_Manager _manager;
    private readonly List<PlacementChange> _done = new();
    private readonly List<PlacementChange> _undone = new();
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
        _done.Add(change);
        _undone.Clear();
    }

    /// <summary>Forgets every step (a new set-up, a reset of the field).</summary>
    public void Clear()
    {
        _done.Clear();
        _undone.Clear();
    }

    /// <summary>Takes back the last step; false when there is none or it no longer fits.</summary>
    public bool Undo()
    {
        if (_done.Count == 0) return false;
        PlacementChange step = _done[^1];
        PlacementChange? kept = step.action == PlaceAction.Place ? Remove(step) : Place(step);
        if (kept == null) return false;
        _done.RemoveAt(_done.Count - 1);
        _undone.Add(kept.Value);
        return true;
    }

    /// <summary>Does the last undone step again.</summary>
    public bool Redo()
    {
        if (_undone.Count == 0) return false;
        PlacementChange step = _undone[^1];
        PlacementChange? kept = step.action == PlaceAction.Place ? Place(step) : Remove(step);
        if (kept == null) return false;
        _undone.RemoveAt(_undone.Count - 1);
        _done.Add(kept.Value);
        return true;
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

    // A troop placed again is a new pooled entity: the step keeps its action and takes the new troop's name.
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
