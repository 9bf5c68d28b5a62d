namespace Warhold.Screens;

/// <summary>A scene's holder of screen records, as the script driver finds targets and screens through it.</summary>
public interface IScriptScreens
{
    IReadOnlyList<ScreenRecord> ScriptRecords { get; }
}
