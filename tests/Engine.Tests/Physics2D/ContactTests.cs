using System.Numerics;
using Engine;

namespace Engine.Tests.Physics2D;

public sealed class ContactRecorder : Behaviour, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D, ICollisionExit2D
{
    public List<string> Events { get; } = new();
    public Collision2D? LastCollision { get; private set; }

    public void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger-enter " + other.SceneObject.Name);
    public void OnTriggerExit2D(Collider2D other) => Events.Add("trigger-exit " + other.SceneObject.Name);
    public void OnCollisionEnter2D(Collision2D collision) { LastCollision = collision; Events.Add("collision-enter " + collision.SceneObject.Name); }
    public void OnCollisionExit2D(Collision2D collision) => Events.Add("collision-exit " + collision.SceneObject.Name);
}

public class ContactTests
{
    private static Collider2D Shape(string name, string kind, float x, float y, float size, float angle = 0f, float scale = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        obj.Transform.LocalAngleZ = angle;
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        if (kind == "box")
        {
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(size, size);
            return box;
        }
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = size;
        return circle;
    }

    // A: a 2 x 2 box or a circle of radius 1 at the origin; B as given.
    [Theory]
    [InlineData("box", "box", 1.5f, 0f, 2f, 0f, 1f, true)]
    [InlineData("box", "box", 2f, 0f, 2f, 0f, 1f, true)]       // edges touch
    [InlineData("box", "box", 2.01f, 0f, 2f, 0f, 1f, false)]
    [InlineData("box", "box", 2f, 2f, 2f, 0f, 1f, true)]       // corners touch
    [InlineData("box", "box", 2.3f, 0f, 2f, 45f, 1f, true)]    // a turned corner reaches 1.41 left of its centre
    [InlineData("box", "box", 2.5f, 0f, 2f, 45f, 1f, false)]
    [InlineData("box", "box", 1.8f, 1.8f, 2f, 45f, 1f, false)] // apart along the turned box's axis
    [InlineData("box", "box", 2.9f, 0f, 1f, 0f, 4f, true)]     // scaled to 4 x 4
    [InlineData("circle", "circle", 1.9f, 0f, 1f, 0f, 1f, true)]
    [InlineData("circle", "circle", 2f, 0f, 1f, 0f, 1f, true)] // touching
    [InlineData("circle", "circle", 1.42f, 1.42f, 1f, 0f, 1f, false)]
    [InlineData("circle", "circle", 2.9f, 0f, 0.5f, 0f, 4f, true)]   // radius 0.5 at scale 4
    [InlineData("box", "circle", 2f, 0f, 1f, 0f, 1f, true)]    // touching the side
    [InlineData("box", "circle", 1.6f, 1.6f, 1f, 0f, 1f, true)]
    [InlineData("box", "circle", 1.8f, 1.8f, 1f, 0f, 1f, false)]  // near the corner, 1.13 from it
    [InlineData("circle", "box", 0f, -2f, 2f, 0f, 1f, true)]
    [InlineData("circle", "box", 0f, -2.4f, 2f, 45f, 1f, true)]    // the turned box's corner pokes in
    [InlineData("circle", "box", 0f, -2.5f, 2f, 45f, 1f, false)]
    [InlineData("circle", "box", 0f, -2.4f, 2f, 0f, 1f, false)]
    public void Overlap_of_two_shapes(string kindA, string kindB, float bx, float by, float sizeB, float angleB, float scaleB, bool expected)
    {
        using var engine = new HeadlessEngine();
        Collider2D a = Shape("A", kindA, 0, 0, kindA == "box" ? 2f : 1f);
        Collider2D b = Shape("B", kindB, bx, by, sizeB, angleB, scaleB);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void The_offset_moves_the_shape()
    {
        using var engine = new HeadlessEngine();
        Collider2D a = Shape("A", "box", 0, 0, 2);
        a.Offset = new Vector2(1, 0);
        Assert.True(a.OverlapPoint(new Vector2(1.9f, 0)));
        Assert.False(a.OverlapPoint(new Vector2(-0.5f, 0)));
    }

    [Fact]
    public void A_body_moving_through_a_trigger_enters_once_and_exits_once()
    {
        using var engine = new HeadlessEngine();
        Collider2D gate = Shape("Gate", "box", 0, 0, 1);
        gate.IsTrigger = true;
        var gateEvents = gate.SceneObject.AddComponent<ContactRecorder>();
        Collider2D ball = Shape("Ball", "circle", -2, 0, 0.25f);
        var body = ball.SceneObject.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vector2(2, 0);   // 0.04 a fixed step: inside for about 1.5 s
        var ballEvents = ball.SceneObject.AddComponent<ContactRecorder>();

        engine.Steps(50, 0.02);   // 1 s: from -2 to 0
        Assert.Equal(new[] { "trigger-enter Ball" }, gateEvents.Events);
        Assert.Equal(new[] { "trigger-enter Gate" }, ballEvents.Events);
        Assert.Equal(1, engine.Runtime.Physics2D.ContactCount);
        engine.Steps(100, 0.02);
        Assert.Equal(new[] { "trigger-enter Ball", "trigger-exit Ball" }, gateEvents.Events);
        Assert.Equal(new[] { "trigger-enter Gate", "trigger-exit Gate" }, ballEvents.Events);
        Assert.Equal(0, engine.Runtime.Physics2D.ContactCount);
    }

    [Fact]
    public void A_falling_dynamic_body_collides_with_a_static_floor_once()
    {
        using var engine = new HeadlessEngine();
        Collider2D floor = Shape("Floor", "box", 0, 0, 2);
        var floorEvents = floor.SceneObject.AddComponent<ContactRecorder>();
        Collider2D ball = Shape("Ball", "circle", 0, 3, 0.5f);
        var body = ball.SceneObject.AddComponent<Rigidbody2D>();
        var ballEvents = ball.SceneObject.AddComponent<ContactRecorder>();
        engine.Steps(30, 0.02);
        Assert.True(body.Velocity.Y < -5f);
        Assert.Equal(new[] { "collision-enter Ball" }, floorEvents.Events);
        Assert.Equal(new[] { "collision-enter Floor" }, ballEvents.Events);
        Assert.Same(floor, ballEvents.LastCollision!.Collider);
        Assert.Same(ball, ballEvents.LastCollision.OtherCollider);
        Assert.True(ballEvents.LastCollision.RelativeVelocity.Y > 0f);
    }

    [Fact]
    public void Colliders_without_a_moving_body_report_nothing_and_disabling_one_ends_its_contact()
    {
        using var engine = new HeadlessEngine();
        Collider2D a = Shape("A", "box", 0, 0, 2);
        a.IsTrigger = true;
        var events = a.SceneObject.AddComponent<ContactRecorder>();
        Collider2D b = Shape("B", "box", 1, 0, 2);
        engine.Steps(5, 0.02);
        Assert.Empty(events.Events);   // both static

        b.SceneObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        engine.Steps(5, 0.02);
        Assert.Equal(new[] { "trigger-enter B" }, events.Events);
        b.Enabled = false;
        engine.Steps(5, 0.02);
        Assert.Equal(new[] { "trigger-enter B", "trigger-exit B" }, events.Events);
        b.Enabled = true;
        engine.Steps(1, 0.02);
        Assert.Equal(3, events.Events.Count);
    }

    [Fact]
    public void A_static_body_does_not_move_and_a_kinematic_one_moves_by_its_velocity()
    {
        using var engine = new HeadlessEngine();
        Collider2D a = Shape("A", "circle", 0, 0, 1);
        var body = a.SceneObject.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        body.Velocity = new Vector2(5, 5);
        engine.Steps(10, 0.02);
        Assert.Equal(Vector2.Zero, body.Position);
        body.BodyType = RigidbodyType2D.Kinematic;
        engine.Steps(1, 0.02);
        Assert.Equal(0.1f, body.Position.X, 4);
    }
}
