using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>The coin shower played when a reward pays out.</summary>
public sealed class Effects : Component
{
    /// <summary>Seconds the shower runs before it is stopped and hidden.</summary>
    public const float CoinEffectSeconds = 5f;

    public ParticleEmitter? coinEffect;
    private DelayedCall? _stop;

    public static Effects In => World.Current.Get<Effects>();

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.CurrentOrNull?.Unregister(this);

    /// <summary>Shows and starts the coin particles; five seconds later they stop and hide.</summary>
    public void PlayCoinEffect()
    {
        if (coinEffect == null) return;
        coinEffect.Node.SetActive(true);
        coinEffect.Play();
        _stop?.Cancel();
        _stop = Invoke(StopCoinEffect, CoinEffectSeconds);
    }

    private void StopCoinEffect()
    {
        _stop = null;
        if (coinEffect == null) return;
        coinEffect.Stop();
        coinEffect.Node.SetActive(false);
    }

    /// <summary>Plays the effect of the running world when it has one.</summary>
    internal static void PlayIn() => World.CurrentOrNull?.Find<Effects>()?.PlayCoinEffect();
}
