using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class EffectTests : AnimationFixture
{
    private static (T fade, FakeSprite sprite) Make<T>(Action<T>? setup = null) where T : Component
    {
        // Built switched off so its fields are set before it wakes, as scene content would be.
        var go = new GameObject("Fx");
        go.SetActive(false);
        var sprite = go.AddComponent<FakeSprite>();
        var fade = go.AddComponent<T>();
        setup?.Invoke(fade);
        go.SetActive(true);
        return (fade, sprite);
    }

    [Fact]
    public void A_fade_starts_hidden_and_fades_in_only_when_asked_to_on_start()
    {
        var (still, stillSprite) = Make<FadeMeshRenderer>();
        var (fading, fadingSprite) = Make<FadeMeshRenderer>(f => f.IsFadeInOnStart = true);
        host.Step(0.1f);
        Assert.Equal(0f, stillSprite.color.a);
        Assert.False(fading.IsDone);
        host.StepFrames(5, 0.1f);
        Assert.Equal(0f, stillSprite.color.a);
        Assert.Equal(1f, fadingSprite.color.a);
        Assert.True(fading.IsDone);
    }

    [Fact]
    public void A_fade_out_at_speed_3_takes_a_third_of_a_second_plus_the_reading_frame()
    {
        var (fade, sprite) = Make<FadeMeshRenderer>();
        host.Step(0.1f);
        sprite.color = Color.white;
        fade.FadeOut();
        var frames = 0;
        while (!fade.IsDone && frames < 20) { host.Step(0.1f); frames++; }
        Assert.Equal(4, frames); // 0.7, 0.4, 0.1, then below zero → 0
        Assert.Equal(0f, sprite.color.a);
    }

    [Fact]
    public void A_new_fade_replaces_the_one_running()
    {
        var (fade, sprite) = Make<FadeMeshRenderer>(f => f.IsFadeInOnStart = true);
        host.StepFrames(3, 0.05f);
        var reached = sprite.color.a;
        Assert.InRange(reached, 0.01f, 0.99f);
        fade.FadeOut();
        var last = reached;
        for (var i = 0; i < 20; i++)
        {
            host.Step(0.05f);
            Assert.True(sprite.color.a <= last, "the fade-in must no longer push the alpha up");
            last = sprite.color.a;
        }
        Assert.Equal(0f, sprite.color.a);
        Assert.True(fade.IsDone);
    }

    [Fact]
    public void A_fade_with_no_speed_jumps_to_its_end_instead_of_waiting_for_ever()
    {
        var (fade, sprite) = Make<FadeMeshRenderer>(f => { f.FadeInSpeed = 0f; });
        host.Step();
        fade.FadeIn();
        Assert.True(fade.IsDone);
        Assert.Equal(1f, sprite.color.a);
    }

    [Fact]
    public void A_flash_shows_until_its_visible_time_then_fades_out()
    {
        var (flash, sprite) = Make<TestFlash>();
        host.Step(0.1f);
        flash.Flash();
        host.StepSeconds(0.6f, 0.1f);
        Assert.Equal(1f, sprite.color.a);
        host.StepSeconds(0.9f, 0.1f);
        Assert.Equal(0f, sprite.color.a);
        Assert.True(flash.IsDone);
    }

    [Fact]
    public void A_continuous_sprite_fade_alternates_between_its_alphas()
    {
        var (fade, sprite) = Make<FadeSprite>(f => { f.m_fadeOnAwake = true; f.m_continuous = true; f.m_fadeSpeed = 2f; });
        var sawTop = false; var sawBottomAgain = false;
        for (var i = 0; i < 40; i++)
        {
            host.Step(0.05f);
            if (fade.isVisible) sawTop = true;
            if (sawTop && fade.isHidden) sawBottomAgain = true;
        }
        Assert.True(sawTop && sawBottomAgain);
        Assert.NotNull(sprite);
    }

    [Fact]
    public void A_continuous_sprite_fade_between_equal_alphas_does_not_spin()
    {
        var (fade, _) = Make<FadeSprite>(f => { f.m_fadeOnAwake = true; f.m_continuous = true; f.m_minAlpha = 0.5f; f.m_maxAlpha = 0.5f; });
        host.StepFrames(10);
        Assert.True(fade.isVisible && fade.isHidden);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_sprite_fade_without_a_sprite_logs_and_stays_inert()
    {
        var fade = new GameObject("Bare").AddComponent<FadeSprite>();
        host.Step();
        Assert.Contains("FadeSprite: No SpriteRenderer found!", Assert.Single(errors));
        Assert.False(fade.isVisible);
    }

    public sealed class TestFlash : FlashObject
    {
        public override Color GetColor() => GetComponent<FakeSprite>()!.color;
        public override void SetColor(Color color) => GetComponent<FakeSprite>()!.color = color;
    }
}
