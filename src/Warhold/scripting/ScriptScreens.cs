using System.Reflection;
using System.Text;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Screens;

namespace Warhold.Scripting;

/// <summary>
/// What a script sees of the game: the screen records of every loaded scene, their elements by "Record.field" or
/// bare field name, visible texts, and a plain account of what the screen shows for a failed check.
/// </summary>
public sealed class ScriptScreens
{
    private readonly Runtime _runtime;

    public ScriptScreens(Runtime runtime) => _runtime = runtime;

    public IEnumerable<ScreenRecord> Records()
    {
        return Holders<IScriptScreens>().SelectMany(h => h.ScriptRecords);
    }

    /// <summary>Screens are named by their record ("Main_Gui") or their scene ("LoadingScene"); they may not be up yet.</summary>
    public bool IsScreenName(string name)
        => !name.Contains('.') && (name.EndsWith("_Gui", StringComparison.Ordinal) || name.EndsWith("Scene", StringComparison.Ordinal)
            || Records().Any(r => r.RecordName == name));

    /// <summary>A screen is shown when its record is up and no cover is passing over it; a scene, when it is the active one.</summary>
    private List<T> Holders<T>() where T : class
    {
        var all = new List<T>();
        var one = new List<T>();
        foreach (Scene s in _runtime.Scenes.LoadedScenes)
        {
            s.FindComponents(one);
            all.AddRange(one);
        }
        return all;
    }

    public bool ScreenShown(string name)
    {
        if (name.EndsWith("Scene", StringComparison.Ordinal) && !Records().Any(r => r.RecordName == name))
            return _runtime.Scenes.ActiveSceneName == name;
        List<ScreenRecord> records = Records().ToList();
        bool covered = records.Any(r => r is Animation_Gui && r.IsShown);
        // A screen fading in, or one whose change is still running (the back key does nothing yet), is not there yet:
        // a script acts on what a player could see and press. The game-over screen stays "between" all its life.
        List<Ui_Manager> ui = Holders<Ui_Manager>();
        if (ui.Count > 0 && ui[0].whichGuiIsOpen == WhichGuiIsOpen.Between && name != "GameOver_Gui") return false;
        return !covered && records.Any(r => r.RecordName == name && r.IsShown && !r.IsBusy && IsVisible(r.thisPanel) && r.thisCanvasGroup.Alpha >= 0.99f);
    }

    /// <summary>
    /// The element a target names: "Record.field", a bare field name unique among the records, or a visible text
    /// (a quoted word). Null with <paramref name="unknown"/> true when nothing could ever match the name.
    /// </summary>
    public Component? Find(ScriptWord target, out bool unknown)
    {
        unknown = false;
        if (target.quoted)
        {
            Text? text = VisibleTexts().FirstOrDefault(t => Matches(t, target.text));
            if (text == null) return null;
            return (Component?)text.GetComponentInParent<Selectable>() ?? text;
        }
        string name = target.text;
        int dot = name.IndexOf('.');
        List<ScreenRecord> records = Records().ToList();
        if (dot > 0)
        {
            string recordName = name[..dot], field = name[(dot + 1)..];
            ScreenRecord? record = records.FirstOrDefault(r => r.RecordName == recordName);
            if (record == null)
            {
                unknown = true;
                return null;
            }
            Component? c = Field(record, field, out bool has);
            unknown = !has;
            return c;
        }
        var found = new List<Component>();
        bool any = false;
        foreach (ScreenRecord r in records)
        {
            Component? c = Field(r, name, out bool has);
            any |= has;
            if (c != null) found.Add(c);
        }
        unknown = !any;
        // A bare name shared by screens means the one shown now.
        Component? shown = found.FirstOrDefault(IsVisible);
        return shown ?? found.FirstOrDefault();
    }

    private static Component? Field(ScreenRecord record, string field, out bool has)
    {
        if (record.Named.TryGetValue(field, out Component? named))
        {
            has = true;
            return named;
        }
        FieldInfo? f = record.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance);
        has = f != null && typeof(Component).IsAssignableFrom(f.FieldType);
        return has ? f!.GetValue(record) as Component : null;
    }

    private static bool Matches(Text t, string text)
    {
        string shown = t.PlainText;
        return shown == text || (text.Length > 0 && shown.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Shown in the hierarchy and not faded out by a group above it.</summary>
    public static bool IsVisible(Component c)
    {
        if (!c.IsAttached || c.IsDestroyed || !c.Entity.ActiveInHierarchy) return false;
        for (Transform? t = c.Transform; t != null; t = t.Parent)
            if (t.Entity.GetComponent<CanvasGroup>() is { } g && g.Alpha < 0.01f) return false;
        return true;
    }

    public IEnumerable<Text> VisibleTexts()
    {
        var texts = new List<Text>();
        foreach (ScreenRecord r in Records())
        {
            if (!r.IsShown) continue;
            r.Panel.GetComponentsInChildren(texts);
        }
        return texts.Where(t => IsVisible(t) && t.PlainText.Length > 0);
    }

    /// <summary>The screens up and the texts on them, for a check that failed.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("scene ").Append(_runtime.Scenes.ActiveSceneName).Append("; screens shown: ");
        sb.AppendJoin(", ", Records().Where(r => r.IsShown).Select(r => r.RecordName));
        List<Ui_Manager> ui = Holders<Ui_Manager>();
        if (ui.Count > 0) sb.Append("; back key acts on ").Append(ui[0].whichGuiIsOpen);
        sb.AppendLine();
        sb.Append("texts: ");
        sb.AppendJoin(" | ", VisibleTexts().Select(t => t.PlainText.Replace("\n", "\\n")).Distinct().Take(60));
        return sb.ToString();
    }
}
