using Tumbleforth.Engine.Motion;
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// One box on its way: down from the machine onto the belt, left along the belt (packed by the
/// worker on the way), then down the shared lift to the loading bay, where it joins the stock.
/// </summary>
public sealed class BoxBehavior : Component
{
    public float boxSpeedMove = 1.5f;
    public float testDistantion = 0.02f;
    public double cost;
    public int pointPutBoxDownY = -30;
    public float leftPointBorder = 230.4f;
    public int packingPoint = 20;

    /// <summary>The bay in the lift's space, in world units.</summary>
    public Vector3 posBoxStorage = new(-0.44f, -16f, 0f);

    public Sprite? spriteBasicBox;
    public Sprite? spriteLifterBox;
    public Animator? machineryBoxPacker;
    public Animator? workerObject;
    public string nameAnimWorker = "";

    public bool down = true;
    public bool left;
    public bool down2;

    public static readonly Vector2 PackedSize = new(42.056f, 31.011f);
    public const float LiftSpeed = 1.5f;
    public const float TappedSpeed = 3f;

    /// <summary>The speed the template gave; a box taken again from the pool starts from it.</summary>
    public float baseSpeed = 1.5f;

    private Picture? _picture;
    private Sprite? _product;
    private Pul? _pool;
    private bool _packed;

    /// <summary>True while the box rides the lift.</summary>
    public bool OnLift => down2;

    /// <summary>Prepares a box fresh from the machine.</summary>
    public void Launch(Sprite product, double value, float extraSpeed, Animator? packer, Animator? worker, string packAnimation, Pul? pool)
    {
        _picture ??= GetComponent<Picture>();
        _product = product;
        _pool = pool;
        cost = value;
        boxSpeedMove = baseSpeed + extraSpeed;
        machineryBoxPacker = packer;
        workerObject = worker;
        nameAnimWorker = packAnimation;
        down = true;
        left = false;
        down2 = false;
        _packed = false;
        Node.Scale = Vector2.One;
        Node.Rotation = 0;
        if (_picture != null) _picture.Sprite = product;
        FitPicture(product);
    }

    /// <summary>Tall pictures show at 40 % of their size; wide ones keep the layout width.</summary>
    private void FitPicture(Sprite product)
    {
        var natural = product.NaturalSize;
        if (natural.X < natural.Y) Node.Size = natural / 2.5f;
        else
        {
            var w = Node.Size.X;
            Node.Size = new Vector2(w, w * natural.Y / natural.X);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (down)
        {
            if (MoveAxis(1, pointPutBoxDownY, dt, FactoryUnits.WorldUnit)) { down = false; left = true; }
        }
        else if (left)
        {
            var arrived = MoveAxis(0, -leftPointBorder, dt, FactoryUnits.WorldUnit);
            if (!_packed && Node.LocalPosition.X <= packingPoint + 10) Pack();
            if (arrived) EnterLift();
        }
        else if (down2)
        {
            if (MoveAxis(1, posBoxStorage.Y * FactoryUnits.WorldUnit, dt, FactoryUnits.WorldUnit)) ArriveInBay();
        }
    }

    /// <summary>
    /// Moves along one axis of the parent's space toward the target at the box's speed; true once
    /// within the tolerance or past the target, and then the box stands exactly on it.
    /// </summary>
    private bool MoveAxis(int axis, float target, float dt, float unitsPerWorld)
    {
        var p = Node.LocalPosition;
        var from = axis == 0 ? p.X : p.Y;
        var before = MathF.Sign(target - from);
        var moved = from + before * boxSpeedMove * unitsPerWorld * dt;
        var after = MathF.Sign(target - moved);
        var done = MathF.Abs(target - moved) / unitsPerWorld < testDistantion || after != before;
        if (done) moved = target;
        Node.LocalPosition = axis == 0 ? new Vector2(moved, p.Y) : new Vector2(p.X, moved);
        return done;
    }

    private void Pack()
    {
        if (_picture == null || _picture.Sprite != _product) return;
        _packed = true;
        machineryBoxPacker?.Play("MachineryBoxPacker");
        workerObject?.Play(nameAnimWorker);
        _picture.Sprite = spriteBasicBox;
        Node.Size = PackedSize;
    }

    private void EnterLift()
    {
        left = false;
        down2 = true;
        boxSpeedMove = LiftSpeed;
        if (_picture != null) _picture.Sprite = spriteLifterBox;
        var lift = GameManager.GM.liftForAllBoxes;
        if (lift == null) return;
        Node.SetParent(lift, keepWorldPosition: true);
        Node.LocalPosition = new Vector2(posBoxStorage.X * FactoryUnits.WorldUnit, Node.LocalPosition.Y);
    }

    private void ArriveInBay()
    {
        down2 = false;
        var gm = GameManager.GM;
        gm.amountBoxesStore += 1;
        gm.storageBoxesProfits.Add(cost);
        gm.ShowStoredProfit();
        if (_pool != null && !_pool.IsDestroyed) _pool.Return(Node);
        else Node.Destroy();
    }
}
