/*
 * Checks when a hit from a moving body knocks a piece off a two-piece target, and what follows:
 * falling free, ending the level or sinking away. Wall builds the scene in the yard's build
 * callback, so the hitter already has its speed when a test starts to run time. The optional wire
 * hook runs last and lets a test add components or change fields on the finished target. A break
 * is read from the hierarchy: the loose piece has no parent and the target one child fewer.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>Pieces of a breakable target knocked loose by a hard hit: real bodies, real contacts.</summary>
public sealed class BreakAwayTests
{
    private static readonly Vector3 Base = new(500, 0, 0);

    private sealed class Wall : IDisposable
    {
        /// <summary>
        /// hitBy limits the tags that can break a piece; an empty array does not, as the Tractor
        /// case at speed 8 shows. hitterIsPiece puts a BreakAway on the hitter, which must then do
        /// no damage even at that speed.
        /// </summary>
        public Wall(int level, float speed, string hitterTag, string[] hitBy, bool hitterIsPiece = false, Action<GameObject>? wire = null)
        {
            Yard = new ObjectiveYard(level, rt =>
            {
                var ground = rt.CreateObject("Ground");
                ground.Transform.Position = Base + new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

                Root = rt.CreateObject("Target");
                Root.Transform.Position = Base;
                GameObject Piece(string name, float y)
                {
                    var piece = rt.CreateObject(name, Root.Transform);
                    piece.Transform.Position = Base + new Vector3(0, y, 0);
                    piece.AddComponent<BoxCollider>();
                    var part = piece.AddComponent<BreakAway>();
                    part.hitBy.AddRange(hitBy);
                    return piece;
                }
                Piece("Lower", 0.5f);
                Top = Piece("Upper", 1.5f);

                // a body that flies level at the upper piece
                Hitter = rt.CreateObject("Hitter");
                Hitter.Tag = hitterTag;
                // Starts 1.5 from the upper piece's centre, at the same height. Without gravity it
                // keeps that height, and even at speed 0.5 it could cover the distance in the
                // three seconds the theory runs.
                Hitter.Transform.Position = Base + new Vector3(0, 1.5f, 1.5f);
                var body = Hitter.AddComponent<Rigidbody>();
                body.Mass = 1000;
                body.UseGravity = false;
                body.Velocity = new Vector3(0, 0, -speed);
                Hitter.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                if (hitterIsPiece) Hitter.AddComponent<BreakAway>();
                wire?.Invoke(Root);
            });
        }

        public ObjectiveYard Yard { get; }
        public GameObject Root { get; private set; } = null!;
        public GameObject Top { get; private set; } = null!;
        public GameObject Hitter { get; private set; } = null!;
        public GameObject Obj(string name) => Yard.Obj(name);

        public void Dispose() => Yard.Dispose();
    }

    [Theory]
    [InlineData(8f, "Tractor", new string[0], false, true)]
    [InlineData(4f, "Bucket", new[] { "Bucket", "Jaw" }, false, true)]
    [InlineData(0.5f, "Tractor", new string[0], false, false)] // a soft touch
    [InlineData(2f, "Tractor", new string[0], false, false)]
    [InlineData(8f, "Tractor", new[] { "Bucket" }, false, false)] // not one of the tags that break it
    [InlineData(8f, "Untagged", new string[0], true, false)]     // a loose piece flung at it
    public void A_hard_hit_knocks_a_piece_loose_to_fall_and_roll_and_a_soft_one_leaves_it(
        float speed, string tag, string[] hitBy, bool hitterIsPiece, bool breaks)
    {
        using var wall = new Wall(2, speed, tag, hitBy, hitterIsPiece);
        var start = wall.Top.Transform.Position;
        wall.Yard.Host.RunFor(3);
        Assert.Equal(breaks, wall.Top.Transform.Parent == null);
        Assert.Equal(breaks ? 1 : 2, wall.Root.Transform.ChildCount);
        Assert.Equal(breaks, wall.Top.GetComponent<BreakAway>()!.IsBroken);
        // A piece gets its Rigidbody at the break, so null is the sign of an intact one and the
        // lookup must come after the run.
        var body = wall.Top.GetComponent<Rigidbody>();
        if (breaks)
        {
            Assert.False(body!.IsKinematic);
            Assert.True(wall.Top.Transform.Position.Y < 1f, $"the loose piece should have fallen, at {wall.Top.Transform.Position}");
            // The hitter flies towards negative Z, so start minus end is positive when the piece
            // went with the blow.
            Assert.True(start.Z - wall.Top.Transform.Position.Z > 0.3f, "the loose piece should have been knocked along the hit");
        }
        else
        {
            Assert.Null(body);
            Assert.True(Vector3.Distance(start, wall.Top.Transform.Position) < 1e-4f);
        }
        Assert.Equal("Target", wall.Obj("Lower").Transform.Parent!.Name);
    }

    [Fact]
    public void A_piece_knocked_off_a_level_4_target_with_two_pieces_ends_the_level_two_seconds_later()
    {
        using var wall = new Wall(4, 8f, "Tractor", [], wire: root => root.AddComponent<endpoint2>());
        wall.Yard.Host.RunUntil("the upper piece breaks away", () => wall.Top.Transform.Parent == null, 2);
        // Time is counted from the break: 1.8 s is still too early, 2.1 s is past the two-second
        // delay.
        wall.Yard.Host.RunFor(1.8);
        Assert.False(wall.Yard.Won);
        wall.Yard.Host.RunFor(0.3);
        Assert.True(wall.Yard.Won);
        // The log is a list of lines, so this needs a line that is exactly "1", not one that
        // contains the digit.
        Assert.Contains("1", wall.Yard.Host.Log);
    }

    [Fact]
    public void A_sinking_piece_leaves_no_wreck_to_jam_on_and_is_gone_once_under()
    {
        using var wall = new Wall(2, 8f, "Tractor", [], wire: root =>
        {
            var top = root.Transform.Find("Upper")!.GetComponent<BreakAway>()!;
            top.sinks = true;
            top.sinkSeconds = 1f;
        });
        wall.Yard.Host.RunUntil("the upper piece breaks away", () => wall.Top.Transform.Parent == null, 2);
        var broke = wall.Top.Transform.Position;
        // Colliders are off as soon as the piece has broken away, before it sinks, so nothing can
        // catch on it.
        Assert.All(wall.Top.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        wall.Yard.Host.RunFor(0.5);
        Assert.True(wall.Top.Transform.Position.Y < broke.Y - 0.5f, "it goes down where it broke");
        Assert.True(Vector2.Distance(new(broke.X, broke.Z), new(wall.Top.Transform.Position.X, wall.Top.Transform.Position.Z)) < 0.01f);
        // Makes 1.1 s since the break, just past the sinkSeconds of 1, when the piece must be
        // destroyed and not merely out of sight.
        wall.Yard.Host.RunFor(0.6);
        Assert.True(wall.Top.IsDestroyed);
        Assert.Equal(1, wall.Root.Transform.ChildCount);
    }
}
