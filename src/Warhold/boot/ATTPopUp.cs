using System.Collections;
using Warhold.Platform;

namespace Warhold.Boot;

/// <summary>The first scene's only component: one frame after creation it loads the loading scene.</summary>
public sealed class ATTPopUp : Component
{
    protected override void Awake() => StartCoroutine(LoadLoadingScene());

    private IEnumerator LoadLoadingScene()
    {
        yield return null;
        Runtime.Scenes.LoadScene(BootScenes.LOADING_SCENE);
    }
}
