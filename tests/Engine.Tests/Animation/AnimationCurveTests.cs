using Engine;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    // Two flat keys: smoothstep from 0 to 40 over 3 s, held outside.
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 20f)]
    [InlineData(0.75f, 6.25f)]   // 40 * (3 * 0.25^2 - 2 * 0.25^3)
    [InlineData(3f, 40f)]
    [InlineData(10f, 40f)]
    public void Flat_keys_ease_between_and_hold_outside(float time, float expected) =>
        Assert.Equal(expected, new AnimationCurve(new Keyframe(0, 0), new Keyframe(3, 40)).Evaluate(time), 4);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void Matching_tangents_give_a_straight_line(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 1, 1, 0).Evaluate(time), 5);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.125f)]   // 0.125 * 1 (out-tangent 1) + 0.5 * 1 (value) - 0.125 * 4 (in-tangent 4)
    [InlineData(1f, 1f)]
    public void Tangents_shape_the_segment(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 4, 0));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 0f)]   // a step holds the left key
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2f)]   // flat from 2 to 2
    [InlineData(2f, 2f)]
    [InlineData(2.5f, 3f)]   // linear 2 → 4 over [2, 3]
    public void Several_segments_and_steps(float time, float expected)
    {
        var curve = new AnimationCurve(
            new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 2), new Keyframe(2, 2, 0, 2), new Keyframe(3, 4, 2, 0));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Keys_are_kept_sorted_and_a_key_at_a_keyed_time_replaces_it()
    {
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(1, curve.AddKey(1, 11));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(11f, curve.Evaluate(1));
        curve.RemoveKey(1);
        Assert.Equal(2, curve.Length);
        Assert.Equal(0f, new AnimationCurve().Evaluate(5));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1, 7)).Evaluate(-3));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 0));
    }

    [Fact]
    public void Presets_ease_in_out_and_constant()
    {
        AnimationCurve ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.Equal(3f, AnimationCurve.Constant(0, 1, 3).Evaluate(0.4f));
    }

    public sealed class Curved : Behaviour
    {
        [Field] public AnimationCurve? Curve { get; set; }
    }

    static AnimationCurveTests() => ComponentTypes.Register<Curved>();

    [Fact]
    public void A_template_reads_keys_as_arrays_or_objects_and_every_instance_has_its_own_curve()
    {
        using var engine = new HeadlessEngine();
        Template template = Template.Parse("curve.json", """
            { "name": "C", "components": [ { "type": "Curved",
              "curve": [ [0, 0], { "time": 1, "value": 1, "inTangent": 2, "outTangent": 0 }, [2, 5, 0, "inf"], [3, 9] ] } ] }
            """);
        SceneObject first = template.Instantiate();
        AnimationCurve a = first.GetComponent<Curved>()!.Curve!;
        AnimationCurve b = template.Instantiate().GetComponent<Curved>()!.Curve!;
        Assert.Equal(4, a.Length);
        Assert.Equal(2f, a[1].InTangent);
        Assert.Equal(5f, a.Evaluate(2.5f));
        Assert.NotSame(a, b);
        a.AddKey(5, 5);
        Assert.Equal(4, b.Length);
        AnimationCurve copied = SceneObject.Instantiate(first).GetComponent<Curved>()!.Curve!;
        Assert.NotSame(a, copied);
        Assert.Equal(5, copied.Length);
    }

    [Theory]
    [InlineData("\"curve\": 3")]
    [InlineData("\"curve\": [[0]]")]
    [InlineData("\"curve\": [{ \"time\": 1 }]")]
    public void A_bad_curve_names_the_place(string field)
    {
        using var engine = new HeadlessEngine();
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("bad.json", "{ \"name\": \"C\", \"components\": [ { \"type\": \"Curved\", " + field + " } ] }").Instantiate());
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains("curve", ex.Message);
    }
}
