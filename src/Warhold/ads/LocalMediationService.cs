namespace Warhold.Ads;

/// <summary>
/// The desktop game's mediation service: it shows no advert and sends nothing anywhere. It only records that it was
/// started (and with which key) and makes units that "load" at once, so the start-up path runs as it would.
/// </summary>
public sealed class LocalMediationService : IMediationService
{
    public event Action? InitSucceeded;

    public event Action<ServiceError>? InitFailed;

    /// <summary>The application key of each start, in order.</summary>
    public List<string> Starts { get; } = new();

    public List<LocalAdUnit> Units { get; } = new();

    public void Init(string appKey, string? userId)
    {
        Starts.Add(appKey);
        if (appKey.Length == 0) InitFailed?.Invoke(new ServiceError("no application key", 1));
        else InitSucceeded?.Invoke();
    }

    public IAdUnit CreateRewarded(string unitId) => Add(new LocalAdUnit(unitId, rewarded: true));

    public IAdUnit CreateInterstitial(string unitId) => Add(new LocalAdUnit(unitId, rewarded: false));

    private LocalAdUnit Add(LocalAdUnit unit)
    {
        Units.Add(unit);
        return unit;
    }
}

/// <summary>An advert unit with nothing to show: loading succeeds at once when it has an identifier.</summary>
public sealed class LocalAdUnit : IAdUnit
{
    public LocalAdUnit(string unitId, bool rewarded)
    {
        UnitId = unitId;
        Rewarded = rewarded;
    }

    public string UnitId { get; }

    public bool Rewarded { get; }

    public bool Destroyed { get; private set; }

    public event Action? Loaded;

    public event Action<ServiceError>? LoadFailed;

    public event Action? Closed;

    public bool IsLoaded { get; private set; }

    public void Load()
    {
        if (UnitId.Length == 0)
        {
            LoadFailed?.Invoke(new ServiceError("no unit identifier"));
            return;
        }
        IsLoaded = true;
        Loaded?.Invoke();
    }

    /// <summary>What closing a shown advert does; nothing is ever shown here.</summary>
    public void Close()
    {
        IsLoaded = false;
        Closed?.Invoke();
    }

    public void Destroy() => Destroyed = true;
}
