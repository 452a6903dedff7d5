using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Events;

namespace Tumbleforth.Framework.Util;

/// <summary>
/// Widens the camera's field of view on screens taller than 16:9 in portrait, so the layout
/// made for 1080 x 1920 keeps its width. Sits on the camera object.
/// </summary>
public sealed class SCameraAdjust : Component
{
    private const float ReferenceWidth = 1080f;
    private const float ReferenceHeight = 1920f;

    /// <summary>Event 0: the field of view was adjusted. Late registrants are called at once.</summary>
    public sealed class Listener : SEventDispatch<int>
    {
        public const int FieldOfViewUpdate = 0;

        public bool isFinishScale;

        public void OnFieldOfViewUpdate(object objKey, Action? callback)
        {
            if (callback == null) return;
            if (isFinishScale) callback();
            Add(objKey, FieldOfViewUpdate, callback);
        }
    }

    private float _rawFieldOfView;
    private CameraView _camera = null!;

    /// <summary>Upper bound of the scale.</summary>
    public float _maxScale = 1.5f;

    public readonly Listener listener = new();

    /// <summary>The scale applied to the field of view.</summary>
    public float fixScale { get; private set; } = 1f;

    /// <summary>The last camera adjustment that woke up in the running world.</summary>
    public static SCameraAdjust? instance => World.CurrentOrNull?.Find<SCameraAdjust>();

    protected override void Awake()
    {
        World.Register(this);
        _camera = GetComponent<CameraView>()
            ?? throw new InvalidOperationException($"SCameraAdjust on '{Node.Path}' needs a CameraView on the same object.");
        _rawFieldOfView = _camera.FieldOfView;
    }

    protected override void Start()
    {
        var screen = World.ScreenSize;
        var scale = ScaleFor(screen.X, screen.Y, _maxScale);
        Util.LogDebug("CameraAdjust.fieldOfView:", scale);
        fixScale = scale;
        _camera.FieldOfView = scale * _rawFieldOfView;
        listener.isFinishScale = true;
        listener.EmitEvent(Listener.FieldOfViewUpdate);
    }

    /// <summary>
    /// The field-of-view scale for a screen in pixels: taller than 16:9 in portrait, the height
    /// the reference width would need (rounded half to even) over 1920; never above the cap.
    /// </summary>
    public static float ScaleFor(float width, float height, float maxScale)
    {
        var targetHeight = ReferenceHeight;
        if (height / width > ReferenceHeight / ReferenceWidth)
        {
            targetHeight = MathF.Round(ReferenceWidth / width * height, MidpointRounding.ToEven);
        }
        return Math.Min(targetHeight / ReferenceHeight, maxScale);
    }

    protected override void OnDestroy()
    {
        World.CurrentOrNull?.Unregister(this);
    }
}
