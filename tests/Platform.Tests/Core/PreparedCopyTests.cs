/*
 * Runs the same break scene twice, once with a clone prepared before the simulation starts and
 * once with a clone instantiated at the moment of the break, and requires the two runs to give
 * equal logs. Pieces supplies the template, Piece components write their callbacks into one shared
 * list, and Play adds pose and speed lines frame by frame, so the order of events is compared
 * along with the numbers. A second test looks at a prepared copy while it waits, and at the end of
 * its use by placement or destruction.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.PhysicsChecks.PhysicsScene;

namespace Trailhaul.Platform.Tests.Core;

/// <summary>A clone built ahead and placed later against one built at that moment.</summary>
public sealed class PreparedCopyTests
{
    private sealed class Piece : Behaviour
    {
        /// <summary>
        /// Set right after AddComponent, so a callback running inside AddComponent would find null
        /// and log nothing. The theory demands a "Board0 awake" line, so the boards' Awake has to
        /// come after the build lambda has set this.
        /// </summary>
        public List<string>? Log;
        private void Note(string what) => Log?.Add($"{Name} {what}");
        protected internal override void Awake() => Note("awake");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void Start() => Note("start");
        protected internal override void OnCollisionEnter(Collision collision) => Note("touches " + collision.Collider!.Name);
    }

    // three loose boards thrown apart, each a body with a box, as a broken crate is
    private static CodeTemplate Pieces(List<string> log) => new("Broken", parent =>
    {
        var root = new GameObject("Broken");
        root.Transform.SetParent(parent, false);
        for (int i = 0; i < 3; i++)
        {
            var board = new GameObject($"Board{i}");
            board.Transform.SetParent(root.Transform, false);
            // The boards sit at x = -0.45, 0 and 0.45; being 0.4 wide they start 0.05 apart and
            // don't touch each other.
            board.Transform.LocalPosition = new Vec3((i - 1) * 0.45f, 0.2f * i, 0f);
            board.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.1f, 0.8f);
            Rigidbody rb = board.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            rb.Velocity = new Vec3((i - 1) * 2f, 1.5f, 0.3f * i);
            board.AddComponent<Piece>().Log = log;
        }
        return root;
    });

    /// <summary>What happens from the break on: the copy's steps, every contact begun, and every body's pose and speed bits.</summary>
    private static List<string> Play(bool prepared, int madeBetween)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var log = new List<string>();
        CodeTemplate template = Pieces(log);
        BoxGround();
        Rigidbody[] standing = [DynamicBox("Standing", new Vec3(0.5f, 0.5f, 0.6f), Vec3.One, 5f)];
        standing[0].GameObject.AddComponent<Piece>().Log = log;
        // Prepared before the Between bodies exist, whereas the fresh clone is built after them.
        // With madeBetween = 2 the two runs therefore create bodies in a different order, and the
        // logs must still agree.
        PreparedCopy? copy = prepared ? template.Prepare() : null;
        // bodies and colliders made between the load and the break (debris of an earlier break, say)
        for (int i = 0; i < madeBetween; i++)
        {
            Rigidbody rb = DynamicBox($"Between{i}", new Vec3(-0.6f + i * 0.3f, 0.3f + i, -0.5f), new Vec3(0.5f, 0.5f, 0.5f));
            rb.GameObject.AddComponent<Piece>().Log = log;
        }
        for (int f = 0; f < 5; f++) engine.Frame(0.02f);
        // Five frames have run with the prepared boards in existence; a wake-up or a contact of
        // theirs would have left a line here.
        Assert.DoesNotContain(log, l => l.StartsWith("Board", StringComparison.Ordinal));

        var at = new Vec3(0.1f, 0.6f, 0.2f);
        Quat turn = QuatUtil.Euler(0f, 30f, 0f);
        GameObject broken = copy is not null ? copy.Place(at, turn) : EngineObject.Instantiate(template, at, turn);
        Assert.True(broken.ActiveInHierarchy);
        for (int f = 0; f < 90; f++)
        {
            engine.Frame(0.02f);
            // The standing box is logged too, because a difference in how the boards push it would
            // show in its motion.
            foreach (Rigidbody rb in broken.GetComponentsInChildren<Rigidbody>().Concat(standing))
                log.Add($"{rb.Name} {Bits(rb.Position)} {Bits(rb.Velocity)} {Bits(rb.AngularVelocity)} {rb.Rotation}");
        }
        return log;
    }

    /// <summary>
    /// Writes the raw bits, 1f as 3F800000, so that rounding in number formatting can't hide a
    /// difference in the last place.
    /// </summary>
    private static string Bits(Vec3 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8}{BitConverter.SingleToInt32Bits(v.Y):X8}{BitConverter.SingleToInt32Bits(v.Z):X8}";

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_placed_copy_wakes_touches_and_moves_bit_for_bit_as_a_clone_built_at_that_moment(int madeBetween)
    {
        List<string> fresh = Play(prepared: false, madeBetween);
        List<string> placed = Play(prepared: true, madeBetween);

        // Without this check and the next, two logs lacking wake-ups or contacts could agree and
        // prove little.
        Assert.Contains("Board0 awake", fresh);
        Assert.Contains(fresh, l => l.Contains("touches", StringComparison.Ordinal));
        Assert.Equal(fresh, placed);
    }

    [Fact]
    public void A_copy_waits_inactive_without_its_steps_and_is_placed_once()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var log = new List<string>();
        PreparedCopy copy = Pieces(log).Prepare();
        engine.Frame(0.02f);

        Assert.Empty(log);
        Assert.False(copy.Root.ActiveSelf);
        Assert.Null(copy.Root.Transform.Parent);
        Assert.True(copy.Ready);
        copy.Place(Vec3.Zero, Quat.Identity);
        Assert.False(copy.Ready);
        Assert.Throws<InvalidOperationException>(() => copy.Place(Vec3.Zero, Quat.Identity));

        // Readiness also ends when the root is destroyed before the copy was ever placed.
        PreparedCopy gone = Pieces(log).Prepare();
        EngineObject.DestroyImmediate(gone.Root);
        Assert.False(gone.Ready);
    }
}
