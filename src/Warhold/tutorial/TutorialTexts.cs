using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tutorial;

/// <summary>The texts of the five instruction panels (content/tutorial/steps.json); none may be empty.</summary>
public sealed class TutorialTexts
{
    public const string FILE = "tutorial/steps.json";

    public string joystick = "", zoom = "", putArmy = "", startBattle = "", completed = "";

    public static TutorialTexts Load(string? root = null)
    {
        TutorialTexts t = ContentLoader.Load<TutorialTexts>(FILE, root);
        foreach ((string name, string? text) in new[] { ("joystick", t.joystick), ("zoom", t.zoom), ("putArmy", t.putArmy), ("startBattle", t.startBattle), ("completed", t.completed) })
            if (string.IsNullOrWhiteSpace(text)) throw new ContentException($"Content file '{FILE}': {name} needs a text.");
        return t;
    }

    /// <summary>The authored texts, or plain built-in ones and an error line: a broken file never stops the tutorial.</summary>
    public static TutorialTexts LoadOrDefault(Log log, string? root = null)
    {
        try
        {
            return Load(root);
        }
        catch (ContentException e)
        {
            log.Error(e.Message);
            return new TutorialTexts
            {
                joystick = "Drag the joystick.",
                zoom = "Zoom in or out.",
                putArmy = "Place a troop.",
                startBattle = "Press start.",
                completed = "Well done!",
            };
        }
    }
}
