/*
 * Supplies the hooks that a Timer calls on its booster, and three boosters that switch a game-wide
 * value on and back. OnActivateEffect runs when a ready timer is activated, OnEffectEnded when the
 * effect time has run out, and OnTimerEnded when the cooldown is over. The boosters assign fixed
 * values instead of multiplying the current ones, so ending an effect puts back 1 whatever stood
 * there before.
 */
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>A timed booster; its <see cref="Timer"/> on the same object drives it.</summary>
public abstract class BoosterBase : Component
{
    public Sprite? iconSprite;
    public string infoDescription = "";
    public string usedDescription = "";
    public ParticleEmitter? fireworks;

    public virtual void OnActivateEffect() => UIBoosterInfoPanel.Find()?.ShowInfo(this, usedDescription);
    public virtual void OnTimerEnded() { }
    public virtual void OnEffectEnded() { }

    protected void StartFireworks()
    {
        if (fireworks == null) return;
        fireworks.Node.SetActive(true);
        fireworks.Play();
        fireworks.Burst(24);
    }

    protected void StopFireworks() => fireworks?.Stop();
}

/// <summary>The whole game runs at double speed, with the music a little higher.</summary>
public sealed class BoosterProductionSpeed : BoosterBase
{
    public const float MusicPitch = 1.25f;

    public override void OnActivateEffect()
    {
        base.OnActivateEffect();
        // Timers count in scaled time, so a 60-second effect of this booster lasts 30 real
        // seconds.
        Time.TimeScale = 2;
        SetMusicPitch(MusicPitch);
        StartFireworks();
        GameHooks.Track("VideoBoosterUsedProductionSpeed");
    }

    public override void OnTimerEnded() { }

    public override void OnEffectEnded()
    {
        Time.TimeScale = 1;
        SetMusicPitch(1);
        StopFireworks();
    }

    private void SetMusicPitch(float pitch)
    {
        // Looked up by name on each call; without such an object or its AudioSource the pitch is
        // left alone.
        var music = World.FindByName("Music")?.GetComponent<AudioSource>();
        if (music != null) music.Pitch = pitch;
    }
}

/// <summary>Deliveries pay three times as much.</summary>
public sealed class BoosterProfitValue : BoosterBase
{
    public override void OnActivateEffect()
    {
        base.OnActivateEffect();
        StartFireworks();
        GameHooks.Track("VideoBoosterUsedProfitValue");
        // Read when the truck unloads, so boxes stored before the activation gain too: a stock
        // worth 50 pays 150.
        GameManager.GM.profitBoost = 3;
    }

    public override void OnEffectEnded()
    {
        StopFireworks();
        GameManager.GM.profitBoost = 1;
    }
}

/// <summary>Trucks drive and come twice as fast, with spinning wheels shown.</summary>
public sealed class BoosterTruckSpeed : BoosterBase
{
    public Picture? carWheelsAnim;
    public bool running;

    /// <summary>Whether a truck booster's effect is on in this world.</summary>
    public static bool Running(World world) => world.Find<BoosterTruckSpeed>()?.running == true;

    protected override void Awake() => World.Register(this);

    public override void OnActivateEffect()
    {
        base.OnActivateEffect();
        StartFireworks();
        GameHooks.Track("VideoBoosterUsedTruckDeliveryTime");
        GameManager.GM.speedBoost = 2;
        // UITimeBehaviorBoost rewrites speedBoost in each Update from its own time left and this
        // flag, so without the flag the 2 set above would soon fall back to 1.
        running = true;
        SetWheels(true);
    }

    public override void OnEffectEnded()
    {
        StopFireworks();
        GameManager.GM.speedBoost = 1;
        running = false;
        SetWheels(false);
    }

    private void SetWheels(bool on)
    {
        if (carWheelsAnim == null) return;
        carWheelsAnim.Node.SetActive(on);
        carWheelsAnim.Enabled = on;
        if (carWheelsAnim.GetComponent<Animator>() is { } spin) spin.Enabled = on;
    }
}
