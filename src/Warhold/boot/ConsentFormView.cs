/*
 * Draws a three-button privacy form and reports the answer through a callback. Show builds the
 * canvas, and its buttons all end in the local function Done, which removes the canvas and passes
 * on true for allow, false for refuse or null for no change. Open holds the canvas between those
 * two steps.
 */
using System.Numerics;
using Warhold.Ads;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Boot;

/// <summary>
/// The privacy-options form the game draws itself: allow or refuse personalised adverts, or close unchanged. It is
/// built on its own canvas over whatever scene is showing and removed once the user has chosen.
/// </summary>
public sealed class ConsentFormView : IConsentFormView
{
    public const string CANVAS_NAME = "ConsentForm";
    private readonly Runtime _runtime;

    public ConsentFormView(Runtime runtime) => _runtime = runtime;

    /// <summary>The form's canvas while it is on screen.</summary>
    public Canvas? Open { get; private set; }

    public void Show(bool? current, Action<bool?> chosen)
    {
        Scene? scene = _runtime.Scenes.ActiveScene;
        if (scene == null)
        {
            // With no active scene there is nothing to build the canvas in, so the caller gets
            // null at once, the same answer as Close, and is not left waiting for a click.
            chosen(null);
            return;
        }
        Canvas canvas = UiFactory.CreateCanvas(scene, CANVAS_NAME);
        canvas.SortOrder = 1000;
        Open = canvas;
        UiFactory.CreatePanel(canvas, "Shade", new Color(0f, 0f, 0f, 0.6f));
        Image box = UiFactory.CreateImage(canvas, "Box", new Vector2(1000f, 560f), null, new Color(0.1f, 0.12f, 0.16f, 0.97f));
        string now = current switch { true => "You allow personalised adverts.", false => "You refuse personalised adverts.", null => "You have not chosen yet." };
        Text text = UiFactory.CreateText(box, "Text",
            "Privacy options\n\nThis game shows no adverts and sends nothing anywhere; your choice is kept on this computer.\n" + now,
            34f, new Vector2(920f, 320f));
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(920f, 320f), new Vector2(0.5f, 1f));
        text.Alignment = TextAnchor.UpperCenter;
        void Done(bool? choice)
        {
            // The form is cleared away before the callback runs. If chosen called Show again, Open
            // would then hold the new canvas, and clearing it afterwards would wipe that
            // reference.
            Open = null;
            _runtime.Destroy(canvas.Entity);
            chosen(choice);
        }
        Button(box, "Allow_Btn", "Allow", -310f, () => Done(true));
        Button(box, "Refuse_Btn", "Refuse", 0f, () => Done(false));
        Button(box, "Close_Btn", "Close", 310f, () => Done(null));
    }

    private static void Button(Image box, string name, string label, float x, Action click)
    {
        Button b = UiFactory.CreateButton(box, name, label, new Vector2(260f, 90f));
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(x, 80f), new Vector2(260f, 90f));
        b.OnClick.AddListener(click);
    }
}
