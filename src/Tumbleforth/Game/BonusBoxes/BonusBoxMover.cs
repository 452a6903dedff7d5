using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// Flies a bonus box across the screen: it appears near one side, picks a point at least
/// <see cref="segmentDistance"/> away inside <see cref="flightArea"/> (one try per frame), flies
/// there in a straight line over <see cref="duration"/> real seconds and hides itself at the end.
/// </summary>
public abstract class BonusBoxMover : Component
{
    public float duration = 6f;
    public int segmentDistance = 700;

    /// <summary>Half the width and height of the area the box flies in, set by the holder.</summary>
    public Vector2 flightArea;
    public Vector2 oldPos;
    public Vector2 endPos;
    public float randomSign;

    private bool _choosing;
    private bool _moving;
    private float _elapsed;
    private float _moveSeconds;
    private Random _random = Random.Shared;

    /// <summary>The box's picture and its button, off while it is hidden.</summary>
    public Graphic? picture;
    public Button? button;

    /// <summary>Whether the box is on its way (shown and tappable).</summary>
    public bool IsFlying => _moving;

    /// <summary>Whether the box was sent out and has not hidden yet (still choosing its course, or flying).</summary>
    public bool IsOut => _choosing || _moving;

    /// <summary>Fixes the random choices, for repeatable tests.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>Places the box at its start and begins looking for the end of its flight.</summary>
    public void Launch()
    {
        randomSign = _random.Next(2) == 0 ? -1f : 1f;
        var a = _random.Next(2) == 0 ? -1f : 1f;
        var x = 200f * a + (float)_random.NextDouble() * 200f * a;
        var y = randomSign * (flightArea.Y - 75f);
        OnSpawn(y);
        Node.AnchoredPosition = new Vector2(x, y);
        oldPos = endPos = Node.AnchoredPosition;
        _choosing = true;
        _moving = false;
    }

    /// <summary>The spawn height is known (the drone logs it).</summary>
    protected virtual void OnSpawn(float spawnY) { }

    protected override void Update()
    {
        if (_choosing)
        {
            endPos = new Vector2(Uniform(flightArea.X), Uniform(flightArea.Y));
            if (Vector2.Distance(endPos, oldPos) < segmentDistance) return;
            _choosing = false;
            _moving = true;
            _elapsed = 0;
            // Game time runs at the time scale, so a flight of duration x scale game seconds takes duration real seconds.
            _moveSeconds = duration * Time.TimeScale;
            SetShown(true);
            return;
        }
        if (!_moving) return;
        _elapsed += Time.DeltaTime;
        var t = _moveSeconds <= 0 ? 1f : Math.Min(1f, _elapsed / _moveSeconds);
        Node.AnchoredPosition = Vector2.Lerp(oldPos, endPos, t);
        if (t < 1f) return;
        oldPos = endPos;
        FinishPoint();
    }

    /// <summary>The flight is over: the box hides.</summary>
    public void FinishPoint() => Hide();

    /// <summary>Switches the picture and the button off and stops the flight.</summary>
    public void Hide()
    {
        _choosing = false;
        _moving = false;
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (picture != null) picture.Enabled = shown;
        if (button != null)
        {
            button.Enabled = shown;
            button.Interactable = shown;
        }
        // The art under the picture goes with it.
        foreach (var child in Node.Children) child.SetActive(shown);
    }

    private float Uniform(float half) => ((float)_random.NextDouble() * 2f - 1f) * half;
}

/// <summary>The winged box's mover.</summary>
public sealed class MoveBoxWings : BonusBoxMover
{
}

/// <summary>The drone's mover; it logs where it appears.</summary>
public sealed class MoveDroneBox : BonusBoxMover
{
    protected override void OnSpawn(float spawnY)
    {
        Engine.Logging.Log.Info("flightArea.y = " + flightArea.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Engine.Logging.Log.Info("pointSpawn.y = " + spawnY.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
