using Warhold.Server.Grains.Services;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Server.Grains.Match;

/// <summary>
/// One side's army as the server has accepted it, by the sender's troop ids, with the gold left: what the relay
/// checks against and what the re-simulation fights with.
/// </summary>
public sealed class ArmyLedger
{
    private readonly MatchRules _rules;
    private readonly Dictionary<int, RecordedBotTroop> _troops = new();
    private readonly List<int> _order = new();

    public ArmyLedger(MatchRules rules, bool blue)
    {
        _rules = rules;
        Blue = blue;
        GoldLeft = rules.Gold;
    }

    public bool Blue { get; }

    public int GoldLeft { get; private set; }

    public int Count => _troops.Count;

    /// <summary>The troops in the order they were placed.</summary>
    public IEnumerable<RecordedBotTroop> Troops => _order.Select(id => _troops[id]);

    /// <summary>Adds a troop; the reason when refused (nothing changes then).</summary>
    public string? TryAdd(int kind, int id, int level, float x, float z)
    {
        if (_rules.Refusal(Blue, kind, level, x, z) is { } why) return why;
        if (_troops.ContainsKey(id)) return $"troop id {id} is placed already";
        if (_troops.Count >= _rules.TroopCap) return $"the side has its {_rules.TroopCap} troops";
        int price = _rules.Price((Army)kind);
        if (price > GoldLeft) return $"a price of {price} is over the {GoldLeft} gold left";
        _troops[id] = new RecordedBotTroop((Army)kind, level, x, z);
        _order.Add(id);
        GoldLeft -= price;
        return null;
    }

    public bool Remove(int id)
    {
        if (!_troops.Remove(id, out var troop)) return false;
        _order.Remove(id);
        GoldLeft += _rules.Price(troop.army);
        return true;
    }

    public void Clear()
    {
        _troops.Clear();
        _order.Clear();
        GoldLeft = _rules.Gold;
    }

    /// <summary>The army as recording text ("kind,level,x,z|…").</summary>
    public string Format() => BotArmyRecording.Format(Troops);
}
