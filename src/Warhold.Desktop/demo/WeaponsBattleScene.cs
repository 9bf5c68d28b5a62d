using Warhold.Catalogue;
using Warhold.Desktop.Commands;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;

namespace Warhold.Desktop.Demo;

/// <summary>
/// A battle that shows every weapon family in the window: riflemen and flamethrowers, tanks that turn into smoking
/// wrecks, mortars and rocket trucks, a bomber and the guns that shoot at it, all authored kinds built by the kind
/// factory and placed through the same set-up path as every other battle.
/// </summary>
public static class WeaponsBattleScene
{
    public const string Name = "WeaponsBattle";

    /// <summary>The showcase armies as recorded armies ("kind,level,x,z|…").</summary>
    public const string BLUE = "10,0,10,-6|10,0,10,-2|10,0,10,2|10,0,10,6|9,0,12,-4|9,0,12,4|23,0,8,0|4,1,18,-8|4,1,18,-3|4,1,18,3|4,1,18,8|21,0,26,6|21,0,26,-6|13,0,22,0|15,0,22,10";
    public const string RED = "9,0,10,-6|9,0,10,-2|9,0,10,2|9,0,10,6|10,0,12,-4|10,0,12,4|23,0,8,3|17,0,18,-8|17,0,18,-3|17,0,18,3|17,0,18,8|21,0,26,0|11,0,20,-10|11,0,20,10|14,0,16,12";

    public static void Build(Scene scene)
    {
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        Func<Shared.Army, int> price = k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0;
        BotArmyRecording.TryParseStrict(BLUE, price, out List<RecordedBotTroop> blue, out _);
        BotArmyRecording.TryParseStrict(RED, price, out List<RecordedBotTroop> red, out _);
        BattleCommand.Build(scene, catalogue, traits, blue, red);
    }
}
