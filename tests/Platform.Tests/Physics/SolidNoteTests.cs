using System.Numerics;
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Physics;

/// <summary>
/// A step's moves take the solids as the last trigger pass saw them, except those noted since:
/// a solid a script puts in a walker's way between two steps stops it in the very next step, and
/// one it takes away lets it on at once.
/// </summary>
public class SolidNoteTests
{
    sealed class StepCount : Component
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    public static TheoryData<string, bool, float> Changes => new()
    {
        // the walker's box will be 0.04 short of the block's face: it moves 0.04, not a whole step
        { "moved into the way", false, 0.04f },
        { "moved into the way", true, 0.04f },
        { "its parent moved into the way", false, 0.04f },
        { "its parent moved into the way", true, 0.04f },
        { "its parent turned into the way", false, 0.04f },
        { "its parent turned into the way", true, 0.04f },
        { "grown into the way", false, 0.04f },
        { "grown into the way", true, 0.04f },
        { "offset into the way", false, 0.04f },
        { "offset into the way", true, 0.04f },
        { "made a solid", false, 0.04f },
        { "made a solid", true, 0.04f },
        { "enabled", false, 0.04f },
        { "shown", true, 0.04f },
        // the walker rests against the block's face: once it is gone it moves a whole step
        { "made a trigger", false, 0.1f },
        { "made a trigger", true, 0.1f },
        { "moved away", false, 0.1f },
        { "moved away", true, 0.1f },
        { "disabled", true, 0.1f },
        { "hidden", false, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_solid_set_or_taken_from_a_walkers_way_between_steps_counts_in_the_very_next_step(string change, bool body, float advance)
    {
        var e = Kit.NewEngine();
        // 5 a second: 0.1 a step
        var walker = e.CreateObject("Walker");
        var walkerBody = walker.AddComponent<Rigidbody2D>();
        walkerBody.velocity = new Vector2(5, 0);
        walker.AddComponent<BoxCollider2D>();
        var count = walker.AddComponent<StepCount>();
        var holder = e.CreateObject("Holder");
        var block = e.CreateObject("Block", holder.transform);
        if (body) block.AddComponent<Rigidbody2D>();
        var box = block.AddComponent<BoxCollider2D>();
        // where the walker's face will be 0.04 short of the block's: its centre at 1.84
        var ahead = new Vector2(1.84f, 0);
        bool release = advance > 0.05f;
        switch (change)
        {
            case "moved into the way": case "offset into the way": block.transform.position = new Vector2(20, 0); break;
            case "its parent moved into the way": block.transform.localPosition = new Vector2(20, 0); break;
            case "its parent turned into the way":
                holder.transform.position = ahead - new Vector2(5, 0);
                box.offset = new Vector2(0, 5);
                break;
            case "grown into the way": block.transform.position = new Vector2(3, 0); break;
            case "made a solid": block.transform.position = ahead; box.isTrigger = true; break;
            case "enabled": block.transform.position = ahead; box.enabled = false; break;
            case "shown": block.transform.position = ahead; block.SetActive(false); break;
            default: block.transform.position = ahead; break;
        }
        // walk until 0.04 short of the face at 1.34 (or resting against it)
        for (int frame = 0; frame < 60 && walker.transform.position.X < (release ? 0.84f : 0.8f) - 1e-3f; frame++) e.Frames(1);
        if (release) e.Frames(6);
        float x = walker.transform.position.X;
        Assert.InRange(x, (release ? 0.84f : 0.8f) - 1e-3f, (release ? 0.84f : 0.8f) + 1e-3f);

        switch (change)
        {
            case "moved into the way": block.transform.position = ahead; break;
            case "its parent moved into the way": holder.transform.position = ahead - new Vector2(20, 0); break;
            case "its parent turned into the way": holder.transform.localRotation = 270; break;
            case "grown into the way": box.size = new Vector2(2 * (3 - 1.34f), 1); break;
            case "offset into the way": box.offset = ahead - new Vector2(20, 0); break;
            case "made a solid": box.isTrigger = false; break;
            case "enabled": box.enabled = true; break;
            case "shown": block.SetActive(true); break;
            case "made a trigger": box.isTrigger = true; break;
            case "moved away": block.transform.position = new Vector2(20, 5); break;
            case "disabled": box.enabled = false; break;
            case "hidden": block.SetActive(false); break;
            default: throw new ArgumentException(change);
        }
        // the first step after the change (some frames have none)
        int before = count.steps;
        while (count.steps == before) e.Frames(1);
        Assert.Equal(before + 1, count.steps);
        Assert.Equal(x + advance, walker.transform.position.X, 3);
    }
}
