using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The thief on the field: walks in whole-cell steps from the arrow keys or the on-screen pad,
/// keeps his facing, probes what stands in front of him, and carries the lock that every
/// window, question, menu and battle puts on him.
/// </summary>
public sealed class PlayerController : Singleton<PlayerController>
{
    public enum RayType { UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3 }

    const float ProbeLength = 1.5f;

    public GameObject? controller;
    Rigidbody2D? body;
    public Animator? animator;
    public TestTimer? testTimer;
    public RayType dir = RayType.UP;
    public bool pose = true;
    public float speed = 5f;
    public bool idouflag = true;
    public Vector2 setPos;
    public bool upFlag, downFlag, leftFlag, rightFlag;

    Rigidbody2D? Body => body != null && !body.IsDestroyed ? body : body = GetComponent<Rigidbody2D>();
    Animator? Anim => animator != null && !animator.IsDestroyed ? animator : animator = GetComponent<Animator>();

    protected override void Creation()
    {
        base.Creation();
        if (IsDestroyed) return;
        setPos = Vector2.Zero;
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        animator = GetComponent<Animator>();
        engine.Scenes.Subscribe(this, OnSceneLoaded);
    }

    protected override void OnDestroy() => engine.Scenes.Unsubscribe(this);

    protected override void FixedUpdate()
    {
        if (pose && idouflag) Move();
    }

    public void UpPush() => upFlag = true;
    public void UpDisengage() => upFlag = false;
    public void DownPush() => downFlag = true;
    public void DownDisengage() => downFlag = false;
    public void LeftPush() => leftFlag = true;
    public void LeftDisengage() => leftFlag = false;
    public void RightPush() => rightFlag = true;
    public void RightDisengage() => rightFlag = false;

    void Move()
    {
        var input = engine.Input;
        RayType? picked = null;
        if (input.Held(Op.Up) || upFlag) picked = RayType.UP;
        else if (input.Held(Op.Down) || downFlag) picked = RayType.DOWN;
        else if (input.Held(Op.Right) || rightFlag) picked = RayType.RIGHT;
        else if (input.Held(Op.Left) || leftFlag) picked = RayType.LEFT;

        if (picked is RayType d)
        {
            StartStep(GridStep.Unit((int)d) * speed, d);
            dir = d;
        }
        // Z, Enter, Space and the pad's A act and move messages on; the A key only acts
        if (input.Pressed(Op.Confirm) || input.GetKeyDown(Key.A)) SendAction();
    }

    void StartStep(Vector2 velocity, RayType animationFacing)
    {
        idouflag = false;
        if (Body is { } b) b.velocity = velocity;
        RunSequence(Stop());
        Anim?.SetTrigger(GridStep.WalkTrigger((int)animationFacing));
    }

    GridStep.Stop? stop;

    /// <summary>Ends a step: the body comes to rest on the nearest whole cell (one routine, used again step after step).</summary>
    GridStep.Stop Stop()
    {
        stop = (stop ??= new GridStep.Stop(() => Body, () => idouflag = true)).Next();
        return stop;
    }

    /// <summary>The first collider within reach in a facing, triggers included.</summary>
    RaycastHit2D Ray(RayType direction)
    {
        var unit = GridStep.Unit((int)direction);
        var origin = transform.position + unit * 0.5f;
        return engine.Physics.Raycast(origin, unit, ProbeLength, Layers.AllLayers, gameObject);
    }

    /// <summary>Tells whatever stands in front of the hero to act. Any trigger but a treasure's stops the probe.</summary>
    public void SendAction()
    {
        var hit = Ray(dir);
        if (!hit) return;
        var collider = hit.collider!;
        if (collider.isTrigger && !collider.gameObject.CompareTag("Treasure")) return;
        var target = hit.rigidbody;
        if (target == null) return;
        foreach (var actionable in target.gameObject.GetComponents<IActionable>())
        {
            if (target.gameObject.IsDestroyed) break;
            actionable.Action();
        }
    }

    /// <summary>Locks (false) or frees (true) the hero; a lock also pauses the stage timer and hides the pad.</summary>
    public void SetPose(bool b)
    {
        pose = b;
        if (testTimer == null || testTimer.IsDestroyed)
        {
            testTimer = null;
            var canvas = Find("TimeCanvas");
            if (canvas != null) testTimer = canvas.GetComponent<TestTimer>();
        }
        testTimer?.SetTStop(!b);
        controller?.SetActive(b);
        upFlag = downFlag = leftFlag = rightFlag = false;
    }

    public bool GetPose() => pose;

    /// <summary>Where the hero stands when the next field scene has loaded.</summary>
    public void SetPos(Vector2 pos) => setPos = pos;

    /// <summary>One step backwards, keeping the facing and its walk.</summary>
    public void Back() => StartStep(-GridStep.Unit((int)dir) * speed, dir);

    /// <summary>Turns in place; a value that is no facing does nothing.</summary>
    public void ChangeDirection(RayType direction)
    {
        if ((int)direction is < 0 or > 3) return;
        dir = direction;
        Anim?.SetTrigger(GridStep.StayTrigger((int)direction));
    }

    void OnSceneLoaded(string scene)
    {
        var first = transform.TryGetChild(0)?.gameObject;
        if (scene == "Battle")
        {
            SetPose(false);
            first?.SetActive(false);
            transform.position = new Vector2(100, 100);
        }
        else
        {
            SetPose(true);
            transform.position = setPos;
            first?.SetActive(true);
        }
    }
}
