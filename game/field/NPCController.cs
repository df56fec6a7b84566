using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A townsman's patrol: walks a route of relative legs cell by cell (x first, then y), once or
/// in a loop, waits while the hero stands in the next cell ahead, and turns to face the hero
/// when spoken to.
/// </summary>
public sealed class NPCController : Component
{
    public enum RayType { UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3 }

    const float LookAhead = 1.5f;

    public Vector2[] movePos = [];
    public Vector2[] copyMovePos = [];
    public bool loop;
    public bool moveFlag;
    public RayType direction = RayType.DOWN;
    public RayType movedDirection = RayType.DOWN;
    public bool changeArea;
    Rigidbody2D? body;
    public Animator? animator;
    public float speed = 5f;
    public bool idouflag = true;
    public int moveCount;

    Rigidbody2D? Body => body != null && !body.IsDestroyed ? body : body = GetComponent<Rigidbody2D>();
    Animator? Anim => animator != null && !animator.IsDestroyed ? animator : animator = GetComponent<Animator>();

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        animator = GetComponent<Animator>();
        CopyMovePos(movePos);
        StartSequence(ChangeDirection(0, direction));
    }

    protected override void OnEnable() => StartSequence(ChangeDirection(0, direction));

    void CopyMovePos(Vector2[] pos)
    {
        // the route starts again on every lap: the copy of the last lap is filled again
        if (ReferenceEquals(copyMovePos, pos) || copyMovePos.Length != pos.Length) copyMovePos = new Vector2[pos.Length];
        for (int i = 0; i < pos.Length; i++) copyMovePos[i] = pos[i];
    }

    protected override void FixedUpdate()
    {
        if (moveFlag && idouflag) Move();
        if (changeArea) ChangeArea(direction);
    }

    void Move()
    {
        // a route without legs has nothing to walk
        if (moveCount >= copyMovePos.Length) return;
        var leg = copyMovePos[moveCount];
        if (leg.X > 0)
        {
            if (!TryStep(RayType.RIGHT)) return;
            leg.X -= 1;
        }
        else if (leg.X < 0)
        {
            if (!TryStep(RayType.LEFT)) return;
            leg.X += 1;
        }
        else if (leg.Y > 0)
        {
            if (!TryStep(RayType.UP)) return;
            leg.Y -= 1;
        }
        else if (leg.Y < 0)
        {
            if (!TryStep(RayType.DOWN)) return;
            leg.Y += 1;
        }
        copyMovePos[moveCount] = leg;

        if (leg.X != 0 || leg.Y != 0) return;
        if (moveCount < copyMovePos.Length - 1)
        {
            moveCount++;
            return;
        }
        if (!loop)
        {
            moveFlag = false;
            direction = movedDirection;
            StartSequence(ChangeDirection(0.2f, movedDirection));
        }
        CopyMovePos(movePos);
        moveCount = 0;
    }

    /// <summary>Starts a step unless the hero is in the way.</summary>
    bool TryStep(RayType d)
    {
        if (Ray(d)) return false;
        direction = d;
        idouflag = false;
        if (Body is { } b) b.velocity = GridStep.Unit((int)d) * speed;
        RunSequence(Stop());
        Anim?.SetTrigger(GridStep.WalkTrigger((int)d));
        return true;
    }

    GridStep.Stop? stop;

    /// <summary>Ends a step: the body comes to rest on the nearest whole cell (one routine, used again step after step).</summary>
    GridStep.Stop Stop()
    {
        stop = (stop ??= new GridStep.Stop(() => Body, () => idouflag = true)).Next();
        return stop;
    }

    /// <summary>True when the hero stands within reach ahead; only the hero's layer is looked at.</summary>
    bool Ray(RayType d) =>
        engine.Physics.Raycast(transform.position, GridStep.Unit((int)d), LookAhead, 1 << Layers.Player, gameObject);

    /// <summary>Faces the hero, vertical differences first.</summary>
    public void LookPlayer()
    {
        var player = Find("Player");
        if (player == null) return;
        var hero = player.transform.position;
        var own = transform.position;
        RayType d;
        if (hero.Y < own.Y) d = RayType.DOWN;
        else if (hero.Y > own.Y) d = RayType.UP;
        else if (hero.X < own.X) d = RayType.LEFT;
        else if (hero.X > own.X) d = RayType.RIGHT;
        else return;
        direction = d;
        StartSequence(ChangeDirection(0, direction));
    }

    /// <summary>After a pause (0: the next frame) shows the standing pose of a facing.</summary>
    public IEnumerator ChangeDirection(float sec, RayType dir)
    {
        if (sec > 0) yield return Wait.Seconds(sec);
        else yield return null;
        if ((int)dir is >= 0 and <= 3) Anim?.SetTrigger(GridStep.StayTrigger((int)dir));
    }

    GridStep.Areas? areas;

    void ChangeArea(RayType dir) => (areas ??= new GridStep.Areas(transform)).Rotate((int)dir);
}
