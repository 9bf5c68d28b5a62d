/*
 * Turns two command-line army texts into level-manager balance entries, lets the manager lay out
 * the battle, then fights it without a window and prints the armies and the result. Everything
 * that can be refused is a UsageException raised while options are read. The manager gets its
 * mode, spacing and both armies before SpawnBalance is called, since that call takes no arguments.
 * The output half reads the armies back from the finished setup, so it shows what was spawned.
 */
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The fixed balance match: two authored armies in columns of five-unit steps, set up by the army manager's
/// balance operation and fought headless. An army is "kind:level" entries separated by commas ("AK47:0,Sniper:2").
/// </summary>
[Command("balance-match", "Fixed balance match: balance-match --blue KIND:LVL,... --red KIND:LVL,... [--x X] [--seed S] [--json] [--max-seconds S].")]
public sealed class BalanceMatchCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--blue", "--red", "--x", "--seed", "--max-seconds" }, new[] { "--json" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        int seed = options.GetInt("--seed", 1);
        int maxSeconds = options.GetInt("--max-seconds", 180);
        int x = options.GetInt("--x", 5);
        if (maxSeconds < 1 || x < 0) throw new UsageException("Option --max-seconds needs a positive number, --x one of zero or more.");
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        var field = new ToolField(seed, catalogue, KindTraitsTable.Load());
        field.Manager.IsBalanceMode = true;
        field.Manager.xPosBalance = x;
        field.Manager.PlayerBalance = Army(options.Get("--blue"), catalogue, "--blue");
        field.Manager.EnemyBalance = Army(options.Get("--red"), catalogue, "--red");
        // The record copy replaces the setup's own seed with the one from --seed, which also went
        // to the ToolField.
        BattleSetup setup = field.Manager.SpawnBalance() with { seed = seed };
        SimulationResult r = field.Fight(setup, maxSeconds);
        BattleMatchOutput.Print(setup, r, options.Has("--json"));
        return 0;
    }

    /// <summary>
    /// A level may be left out: "AK47" gives level 0, "Sniper:2" gives 2, while "Sniper:3",
    /// "Sniper:x" and "Sniper:1:1" are refused.
    /// </summary>
    private static Level_Manager.ArmyBalance[] Army(string? text, TroopCatalogue catalogue, string option)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"Give both armies: --blue KIND:LVL,... --red KIND:LVL,...");
        return text.Split(',').Select(entry =>
        {
            string[] p = entry.Trim().Split(':');
            Army kind = ToolField.Kind(p[0], catalogue, option);
            int level = 0;
            if (p.Length > 2 || (p.Length == 2 && (!int.TryParse(p[1], out level) || level is < 0 or > 2)))
                throw new UsageException($"{option}: '{entry}' is not KIND:LEVEL with a level 0, 1 or 2.");
            return new Level_Manager.ArmyBalance(kind, level);
        }).ToArray();
    }
}

/// <summary>The armies a set-up operation made, as recording text, and the battle's result.</summary>
internal static class BattleMatchOutput
{
    public static void Print(BattleSetup setup, SimulationResult r, bool json)
    {
        string blue = BotArmyRecording.Format(setup.Army(true)), red = BotArmyRecording.Format(setup.Army(false));
        if (json)
        {
            string result = SimulateCommand.ToJson(r);
            // Dropping the result's first character, its opening brace, lets its members follow
            // the two armies in one object: {"a":1} becomes "a":1} after the comma. This relies on
            // ToJson returning a non-empty object with no leading space.
            Console.WriteLine("{\"blueArmy\":" + System.Text.Json.JsonSerializer.Serialize(blue) + ",\"redArmy\":" + System.Text.Json.JsonSerializer.Serialize(red) + "," + result[1..]);
            return;
        }
        Console.WriteLine($"blue army: {blue}");
        Console.WriteLine($"red army:  {red}");
        Console.WriteLine(SimulateCommand.ToText(r));
    }
}
