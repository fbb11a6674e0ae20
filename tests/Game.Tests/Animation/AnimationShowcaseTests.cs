/*
 * Runs the whole showcase scene for 300 frames and checks that its named children visibly change
 * and that nothing logs an error. Values are gathered over the run and judged by their range or
 * number, so the test does not depend on the exact frame in which an effect peaks.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class AnimationShowcaseTests : AnimationFixture
{
    [Fact]
    public void The_showcase_flies_fades_pulses_turns_and_pops_bubbles()
    {
        var scene = new GameObject("Showcase").transform;
        var root = AnimationShowcase.Build(scene).transform;
        var coin = root.Find("Coin")!;
        var before = coin.position;
        var alphas = new HashSet<float>();
        var scales = new HashSet<float>();
        var angles = new HashSet<float>();
        var bubbles = 0;
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            alphas.Add(root.Find("Fade")!.GetComponent<CanvasGroup>()!.alpha);
            scales.Add(root.Find("Pulse")!.localScale.X);
            angles.Add(root.Find("RotateEven")!.eulerAngles.Z);
            // Bubbles come and go, so the highest count of active ones is kept; the name filter
            // relies on copies bearing their template's name.
            bubbles = Math.Max(bubbles, root.parent!.Children.Count(c => c.name == "BubbleTemplate" && c.gameObject.activeSelf));
        }
        Assert.NotEqual(before, coin.position);
        Assert.True(alphas.Min() < 0.3f && alphas.Max() > 0.9f);
        Assert.True(scales.Max() > 1.2f);
        Assert.True(angles.Count > 50);
        Assert.True(bubbles > 0);
        Assert.NotEqual("x1", root.Find("Multiplier")!.GetComponent<Text>()!.text);
        Assert.Empty(errors);
    }
}
