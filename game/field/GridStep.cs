using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

/// <summary>Helpers shared by the hero's and the townsmen's cell-by-cell walking.</summary>
public static class GridStep
{
    /// <summary>Seconds of frame time a step lasts before it is snapped to a cell.</summary>
    public const float StepSeconds = 0.18f;

    /// <summary>Unit vector of a facing (UP 0, DOWN 1, LEFT 2, RIGHT 3); zero for anything else.</summary>
    public static Vector2 Unit(int facing) => facing switch
    {
        0 => new Vector2(0, 1),
        1 => new Vector2(0, -1),
        2 => new Vector2(-1, 0),
        3 => new Vector2(1, 0),
        _ => Vector2.Zero,
    };

    /// <summary>Nearest whole cell; an exact half goes to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static Vector2 Snap(Vector2 p) =>
        new(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven));

    /// <summary>
    /// A walker's Stop as one routine that is used again for the next step: a step's time, the
    /// body at rest on the nearest whole cell, then <c>done</c> (the walker may step again).
    /// One that is still running (a step begun before the last one ended) is never restarted:
    /// <see cref="Next"/> then gives a fresh one.
    /// </summary>
    public sealed class Stop : IEnumerator
    {
        readonly Func<Rigidbody2D?> body;
        readonly Action done;
        readonly SecondsWait wait = new(StepSeconds);
        int state;

        public Stop(Func<Rigidbody2D?> body, Action done)
        {
            this.body = body;
            this.done = done;
        }

        /// <summary>This routine from its beginning, or a new one while this one still runs.</summary>
        public Stop Next()
        {
            var s = state == 0 ? this : new Stop(body, done);
            s.state = 1;
            return s;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (state)
            {
                case 1:
                    state = 2;
                    Current = wait;
                    return true;
                case 2:
                    state = 0;
                    Current = null;
                    var b = body();
                    if (b != null)
                    {
                        b.velocity = Vector2.Zero;
                        b.position = Snap(b.position);
                    }
                    done();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    static readonly string[] walk = ["Walk_U_Trigger", "Walk_D_Trigger", "Walk_L_Trigger", "Walk_R_Trigger"];
    static readonly string[] stay = ["Stay_U_Trigger", "Stay_D_Trigger", "Stay_L_Trigger", "Stay_R_Trigger"];

    public static string WalkTrigger(int facing) => walk[facing];
    public static string StayTrigger(int facing) => stay[facing];

    /// <summary>Angle of the talk and steal areas for a facing; null for a value that is no facing.</summary>
    public static float? AreaAngle(int facing) => facing switch
    {
        0 => 180f,
        1 => 0f,
        2 => -90f,
        3 => 90f,
        _ => null,
    };

    /// <summary>
    /// The direct children "TalkArea" and "StealArea" of one walker, turned to a facing; a walker
    /// turns them every physics step, so they are looked up again only when the scene's objects
    /// have changed (come, gone, moved, renamed).
    /// </summary>
    public sealed class Areas(Transform owner)
    {
        Transform? talk, steal;
        int version = -1;

        public void Rotate(int facing)
        {
            if (AreaAngle(facing) is not float angle) return;
            int now = owner.gameObject.engine.StructureVersion;
            if (version != now)
            {
                talk = owner.Find("TalkArea");
                steal = owner.Find("StealArea");
                version = now;
            }
            if (talk != null) talk.localRotation = angle;
            if (steal != null) steal.localRotation = angle;
        }
    }
}
