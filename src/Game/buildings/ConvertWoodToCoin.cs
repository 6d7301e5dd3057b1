using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// Sells wood: while the lumberjack stands in its action zone holding enough, it takes a fixed amount of wood and gives
/// a fixed amount of coins, faster the longer the player stays (the interval falls to nothing over 4 s, then one sale a
/// frame). Each sale sends a burst of coin pieces to the player, ten for a slow sale down to one for the fastest.
/// Building it the first time unlocks the lower HUD's limited-time offers.
/// </summary>
public class ConvertWoodToCoin : Build
{
    protected override string OnboardingStepWhenBuilt => "ConvertWoodToCoinBuilt";

    public ResourceManager.eResourceType resourceType = ResourceManager.eResourceType.coin;
    public int resourceCount = 20;
    public ResourceManager.eResourceType productType = ResourceManager.eResourceType.coin;
    public int productCount = 20;
    public float conversionDelay = 1f;
    public float actualConversionDelay;
    public float conversionSpeed;
    public float lastTimeConversion;
    public bool isInBuild;
    public string resourcePoolName;
    public Transform productDropTarget;
    public WorldText resourcesText;
    public WorldText productsText;

    protected override void OnCreate()
    {
        if (resourcesText != null) resourcesText.text = resourceCount.ToString(CultureInfo.InvariantCulture);
        if (productsText != null) productsText.text = productCount.ToString(CultureInfo.InvariantCulture);
    }

    public override IEnumerable<string> CheckContent()
    {
        foreach (var p in base.CheckContent()) yield return p;
        if (!(conversionDelay > 0f))
        {
            // The interval scales the whole sale rhythm and divides the piece count: zero or less is refused.
            yield return $"ConvertWoodToCoin.conversionDelay: must be above 0, found {conversionDelay.ToString(CultureInfo.InvariantCulture)} (1 is used)";
            conversionDelay = 1f;
        }
    }

    /// <summary>Pieces shown for a sale made at this interval: 10 at the full interval down to 1 at none, at most <paramref name="productCount"/>.</summary>
    public static int PiecesFor(float actualDelay, float baseDelay, int productCount)
    {
        float f = baseDelay > 0f ? MathX.Clamp01(actualDelay / baseDelay) : 0f;
        int n = (int)MathF.Round(1f + 9f * f, MidpointRounding.ToEven);
        return Math.Min(productCount, n);
    }

    public override void DoShowBuild(bool _firstBuilt)
    {
        base.DoShowBuild(_firstBuilt);
        var save = SaveManager.saveContainer;
        if (save == null || save.progression.unlockLimitedOffer) return;
        save.progression.unlockLimitedOffer = true;
        SaveManager.Save();
        // At start the lower HUD may not be up yet; it starts the cool-down itself when it sees the flag.
        HudLink.PlayCooldownLimitedOffer();
    }

    public override void EntryBuildAction()
    {
        base.EntryBuildAction();
        conversionSpeed = 1f;
        isInBuild = true;
    }

    public override void ExitBuildAction()
    {
        base.ExitBuildAction();
        isInBuild = false;
    }

    int Held(ResourceManager.eResourceType type)
    {
        var rm = ResourceManager.Instance;
        if (rm == null) return 0;
        return type switch
        {
            ResourceManager.eResourceType.wood => rm.woodCount,
            ResourceManager.eResourceType.coin => rm.coinCount,
            _ => 0,
        };
    }

    protected override void OnUpdate()
    {
        if (!isInBuild) return;
        if (Held(resourceType) >= resourceCount)
        {
            conversionSpeed -= 0.25f * Time.DeltaTime;
            actualConversionDelay = conversionDelay * conversionSpeed;
        }
        float now = Time.TimeSinceLevelLoad;
        if (now > lastTimeConversion + actualConversionDelay && Held(resourceType) >= resourceCount)
        {
            FlyingPieces.Send(resourcePoolName, productDropTarget ?? Transform, PiecesFor(actualConversionDelay, conversionDelay, productCount));
            var rm = ResourceManager.Instance;
            rm.IncreaseResources(productType, productCount);
            rm.DecreaseResources(resourceType, resourceCount);
            lastTimeConversion = now;
        }
    }
}
