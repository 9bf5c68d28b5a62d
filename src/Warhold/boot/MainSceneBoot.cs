using System.Collections;
using Warhold.Ads;
using Warhold.Armies;
using Warhold.Battle;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Boot;

/// <summary>
/// The start of the main scene that belongs to booting, in the screen manager's order: at creation the package
/// settings and advert services found by tag, the camera off, room for the tweens, the first-start gift, the social
/// reward buttons and the tutorial offer per store; on the first frame the warm-up behind the loading cover (unless
/// a developer mode takes over), the developer start modes, the epic troops made available for the run, and the
/// menu music. The screen manager hands in its panels; everything it leaves out is simply not there.
/// </summary>
public sealed class MainSceneBoot : Component
{
    public const int FIRST_START_GIFT = 250;
    public const string LOADING_CR = "Loading";

    public PackagesManager? packagesManager;
    public AdMediator? adMediator;
    public AdsConsentManager? adsConsentManager;
    public Level_Manager? level_Manager;
    public Prefs_Players? prefsPlayers;
    public IBattleMusic? audio_Manager;

    /// <summary>The developer modes this start honours (copied onto the army manager at creation).</summary>
    public DeveloperModes developer = new();

    /// <summary>Seconds every panel is active, invisibly, before the menu is used.</summary>
    public float Loading_Delay = 0.5f;

    public Entity? mainPanel, loadingCover, battlePanel, setupPanel;

    /// <summary>Every panel of the screens other than the main menu (settings, setup, battle, shop, …, loading cover).</summary>
    public readonly List<Entity> otherPanels = new();
    public Entity? openTutorialPanel_Btn, facebookReward_Btn, twitterReward_Btn, setEnemyArmy_Btn;
    public readonly List<Entity> modeGroups = new();
    public Camera? shopCamera;
    public Action<CameraType>? changeCamera;

    /// <summary>Set once the warm-up has shown the menu for use.</summary>
    public bool isLoaded;

    /// <summary>Raised when the warm-up is over and the main menu is ready (the boot measurement waits for it).</summary>
    public event Action? loaded;

    protected override void Awake()
    {
        packagesManager ??= Runtime.FindWithTag(PackagesManager.TAG)?.GetComponent<PackagesManager>();
        adMediator ??= Runtime.FindWithTag(AdMediator.TAG)?.GetComponent<AdMediator>();
        adsConsentManager ??= adMediator?.GetComponent<AdsConsentManager>();
        if (level_Manager != null)
        {
            level_Manager.IsProfileMode = developer.IsProfile;
            level_Manager.IsBalanceMode = developer.IsBalance;
            level_Manager.CreateLevels = developer.CreateLevels;
        }
        changeCamera?.Invoke(CameraType.Nothing);
        TweenSystem.Install(Runtime).SetCapacity(TweenSystem.DefaultCapacity, TweenSystem.DefaultCapacity);
        FirstStartGift();
        facebookReward_Btn?.SetActive(PrefsStore_Int(SavedKeys.FacebookReward) != 0);
        twitterReward_Btn?.SetActive(PrefsStore_Int(SavedKeys.TwitterReward) != 0);
        if (packagesManager is { whichStore: App_Stores.Amazon or App_Stores.WebGL }) openTutorialPanel_Btn?.SetActive(false);
    }

    protected override void Start()
    {
        if (!developer.IsProfile && !developer.CreateLevels) Loading();
        CheckProfileOrBalance();
        SetCreateArmyLevel();
        UnlockEpicTroops();
        if (audio_Manager?.CanPlayBackgroundMusic(BackgroundMusic.MENU) != false) audio_Manager?.SwitchBackgroundMusic(BackgroundMusic.MENU);
    }

    /// <summary>250 gems on the very first start of the main scene, never again.</summary>
    public static void FirstStartGift()
    {
        if (!Prefs_Saves.LoadRunOnlyOnce()) return;
        Prefs_Saves.SaveConsumables(FIRST_START_GIFT);
        Prefs_Saves.SaveRunOnlyOnce(0);
        Store()?.Flush();
    }

    /// <summary>The five epic troops can be chosen in this run, whatever their saved status.</summary>
    public void UnlockEpicTroops()
    {
        if (prefsPlayers == null) return;
        foreach (string boss in SavedKeys.Bosses)
        {
            PlayersSetUp? entry = Array.Find(prefsPlayers.Players_SetUp, p => p.columnName == boss);
            if (entry == null) continue;
            entry.status = Prefs_Players.Unlocked;
            if (entry.bossToggle != null) entry.bossToggle.Interactable = true;
            entry.lock_Panel?.SetActive(false);
        }
    }

    /// <summary>(Re)starts the warm-up: every panel active once, invisibly, behind the cover, for <see cref="Loading_Delay"/>.</summary>
    public void Loading() => RestartCoroutine(LOADING_CR, Loading_CR());

    private IEnumerator Loading_CR()
    {
        isLoaded = false;
        mainPanel?.SetActive(true);
        foreach (Entity p in otherPanels)
        {
            p.SetActive(true);
            if (p.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0f;
        }
        level_Manager?.SetShopGOs(true);
        if (shopCamera != null) shopCamera.Enabled = false;
        yield return new WaitForSeconds(Loading_Delay);
        foreach (Entity p in otherPanels)
        {
            if (p.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
            p.SetActive(false);
        }
        level_Manager?.SetShopGOs(false);
        if (shopCamera != null)
        {
            shopCamera.Enabled = true;
            GiveListenerTo(shopCamera.Entity);
        }
        isLoaded = true;
        loaded?.Invoke();
    }

    public void CheckProfileOrBalance()
    {
        if (level_Manager == null || !(developer.IsProfile || developer.IsBalance)) return;
        level_Manager.SetMenuGOs(false);
        if (developer.IsProfile) level_Manager.ProfileArmy();
        else level_Manager.SpawnBalance();
        level_Manager.SetLevelDesign(LevelDesign.Battlefield);
        mainPanel?.SetActive(false);
        battlePanel?.SetActive(true);
        changeCamera?.Invoke(CameraType.Best);
    }

    public void SetCreateArmyLevel()
    {
        if (level_Manager == null || !developer.CreateLevels) return;
        mainPanel?.SetActive(false);
        setupPanel?.SetActive(true);
        setEnemyArmy_Btn?.SetActive(true);
        foreach (Entity g in modeGroups) g.SetActive(false);
        level_Manager.SetPlayerQuad(false);
        level_Manager.SetEnemyQuad(true);
        // The level preview is the campaign level's enemy army standing: authoring starts from an empty field.
        level_Manager.ResetLevelsArmy();
        level_Manager.SetMenuGOs(false);
        level_Manager.SetLevelDesignCreate();
        changeCamera?.Invoke(CameraType.Setup);
    }

    /// <summary>One audio listener in the scene: it moves to the given entity.</summary>
    private void GiveListenerTo(Entity entity)
    {
        if (entity.GetComponent<AudioListener>() != null) return;
        var listeners = new List<AudioListener>();
        Scene.FindComponents(listeners, includeInactive: true);
        foreach (AudioListener l in listeners) Runtime.Destroy(l);
        entity.AddComponent<AudioListener>();
    }

    private static KeyValueStore? Store() => Runtime.Current?.Services.Get<KeyValueStore>();

    private static int PrefsStore_Int(string key) => Store()?.GetInt(key) ?? 0;
}
