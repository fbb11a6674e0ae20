/*
 * Checks the fade, flash and rotate effects by stepping frames of known length and reading the
 * alpha they leave behind. Make builds an interface object and MakeSpriteFade a world sprite; both
 * configure the effect while its object is switched off, so that it wakes with its settings in
 * place. The tests then start an effect by a call or by its start flags and watch IsDone, the
 * visibility flags or the alpha. Edge cases such as zero speed, equal alphas and a missing
 * renderer must end quietly rather than hang.
 */
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class EffectTests : AnimationFixture
{
    private readonly Canvas canvas;

    public EffectTests() => canvas = Ui.CreateCanvas();

    /// <summary>A panel with a canvas group, a text and the effect, set up before it wakes as scene content would be.</summary>
    private T Make<T>(Action<T>? setup = null) where T : Component
    {
        var text = Ui.CreateText(canvas.transform, "Fx", "x5");
        var go = text.gameObject;
        // A component added to an active object wakes at once, before setup could run. Switching
        // the object off delays that until the fields are set.
        go.SetActive(false);
        go.AddComponent<CanvasGroup>();
        var fx = go.AddComponent<T>();
        setup?.Invoke(fx);
        go.SetActive(true);
        return fx;
    }

    private static float GroupAlpha(Component c) => c.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void A_canvas_group_fade_starts_hidden_and_fades_in_only_when_asked_to_on_start()
    {
        var still = Make<FadeCanvasGroup>();
        // The two differ only in the start flag, so the first one shows that an effect left alone
        // stays at zero.
        var fading = Make<FadeCanvasGroup>(f => f.IsFadeInOnStart = true);
        host.Step(0.1f);
        Assert.Equal(0f, GroupAlpha(still));
        Assert.False(fading.IsDone);
        host.StepFrames(5, 0.1f);
        Assert.Equal(0f, GroupAlpha(still));
        Assert.Equal(1f, GroupAlpha(fading));
        Assert.True(fading.IsDone);
    }

    [Fact]
    public void A_fade_out_at_speed_3_takes_a_third_of_a_second_plus_the_reading_frame()
    {
        var fade = Make<FadeCanvasGroup>();
        host.Step(0.1f);
        // The effect starts hidden, so the alpha is raised by hand after the first frame to give
        // the fade-out something to remove.
        fade.GetComponent<CanvasGroup>()!.alpha = 1f;
        fade.FadeOut();
        var frames = 0;
        // The limit of 20 frames makes a fade that never ends fail the count below instead of
        // hanging the test.
        while (!fade.IsDone && frames < 20) { host.Step(0.1f); frames++; }
        Assert.Equal(4, frames); // 0.7, 0.4, 0.1, then past zero: 0
        Assert.Equal(0f, GroupAlpha(fade));
    }

    [Fact]
    public void A_new_fade_replaces_the_one_running()
    {
        var fade = Make<FadeCanvasGroup>(f => f.IsFadeInOnStart = true);
        host.StepFrames(3, 0.05f);
        var last = GroupAlpha(fade);
        // Proves that the fade-in is still under way; had it finished, there would be nothing for
        // FadeOut to replace.
        Assert.InRange(last, 0.01f, 0.99f);
        fade.FadeOut();
        for (var i = 0; i < 20; i++)
        {
            host.Step(0.05f);
            // With both fades running the alpha would rise in some frames, so it may only fall or
            // stay level.
            Assert.True(GroupAlpha(fade) <= last, "the fade-in must no longer push the alpha up");
            last = GroupAlpha(fade);
        }
        Assert.Equal(0f, last);
        Assert.True(fade.IsDone);
    }

    [Fact]
    public void A_fade_with_no_speed_jumps_to_its_end_instead_of_waiting_for_ever()
    {
        var fade = Make<FadeCanvasGroup>(f => f.FadeInSpeed = 0f);
        host.Step();
        fade.FadeIn();
        // Checked without a step in between: at speed zero FadeIn has to finish inside the call.
        Assert.True(fade.IsDone);
        Assert.Equal(1f, GroupAlpha(fade));
    }

    [Fact]
    public void A_mesh_fade_fades_its_renderer_own_material()
    {
        var go = new GameObject("Glow");
        go.SetActive(false);
        var sprite = go.AddComponent<SpriteRenderer>();
        var fade = go.AddComponent<FadeMeshRenderer>();
        go.SetActive(true);
        host.Step(0.1f);
        // The alpha is read from the material's colour, which is what this effect changes, and not
        // from the sprite's own colour.
        Assert.Equal(0f, sprite.material.color.a);
        fade.FadeIn();
        host.StepFrames(5, 0.1f);
        Assert.Equal(1f, sprite.material.color.a);
        Assert.True(fade.IsDone);
    }

    [Fact]
    public void Flash_text_flashes_on_a_new_text_and_on_the_same_text_only_when_forced()
    {
        var flash = Make<FlashText>();
        var text = flash.GetComponent<Text>()!;
        host.Step(0.1f);
        // Make already wrote "x5", so this is the same text again and must not light it up.
        flash.SetText("x5", false);
        host.StepFrames(3, 0.1f);
        Assert.Equal(0f, text.color.a);

        flash.SetText("x5", true);
        // Sampled twice: at 0.6 s the flash is fully shown, and by 1.5 s it has faded out and
        // ended.
        host.StepSeconds(0.6f, 0.1f);
        Assert.Equal(1f, text.color.a);
        host.StepSeconds(0.9f, 0.1f);
        Assert.Equal(0f, text.color.a);
        Assert.True(flash.IsDone);

        flash.SetText("x6", false);
        host.StepSeconds(0.5f, 0.1f);
        Assert.Equal("x6", text.text);
        Assert.Equal(1f, text.color.a);
    }

    [Fact]
    public void A_continuous_sprite_fade_alternates_between_its_alphas()
    {
        var fade = MakeSpriteFade(f => { f.m_fadeOnAwake = true; f.m_continuous = true; f.m_fadeSpeed = 2f; });
        var sawTop = false; var sawBottomAgain = false;
        for (var i = 0; i < 40; i++)
        {
            host.Step(0.05f);
            if (fade.isVisible) sawTop = true;
            // The bottom counts only after the top was seen, so the hidden state at the beginning
            // is not taken for a return.
            if (sawTop && fade.isHidden) sawBottomAgain = true;
        }
        Assert.True(sawTop && sawBottomAgain);
    }

    [Fact]
    public void A_continuous_sprite_fade_between_equal_alphas_does_not_spin()
    {
        // With both limits at 0.5 a fade is over as soon as it begins. A loop that restarted
        // without waiting for a frame would never leave the step.
        var fade = MakeSpriteFade(f => { f.m_fadeOnAwake = true; f.m_continuous = true; f.m_minAlpha = 0.5f; f.m_maxAlpha = 0.5f; });
        host.StepFrames(10);
        // At 0.5 the sprite is at both limits at once, so both flags hold.
        Assert.True(fade.isVisible && fade.isHidden);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_sprite_fade_without_a_sprite_logs_and_stays_inert()
    {
        var fade = new GameObject("Bare").AddComponent<FadeSprite>();
        host.Step();
        // Assert.Single also shows that the missing renderer is reported once.
        Assert.Contains("FadeSprite: No SpriteRenderer found!", Assert.Single(errors));
        Assert.False(fade.isVisible);
    }

    [Fact]
    public void Fade_rotate_with_a_one_wide_angle_range_always_turns_to_the_minimum_and_fades_in()
    {
        // The upper angle is not reached, so 20 is the one whole angle left; equal minimum and
        // maximum times likewise take the chance out of the duration.
        var fr = Make<FadeRotate>(f => { f.MinAngle = 20; f.MaxAngle = 21; f.MinShowTime = f.MaxShowTime = 0.2f; f.StartShowAlpha = 0.5f; });
        fr.gameObject.AddComponent<Common.Animation.AnimatedObject>();
        host.Step(0.1f);
        fr.Show(0.1f);
        host.StepFrames(6, 0.1f);
        Assert.Equal(20f, fr.transform.eulerAngles.Z, 3);
        Assert.Equal(1f, GroupAlpha(fr));
        // The hide times are read for Hide, so they can be set after the showing has ended but
        // must come before the call.
        fr.MinHideTime = fr.MaxHideTime = 0.2f;
        fr.Hide();
        host.StepFrames(4, 0.1f);
        Assert.Equal(0f, GroupAlpha(fr));
    }

    private static FadeSprite MakeSpriteFade(Action<FadeSprite> setup)
    {
        var go = new GameObject("Blink");
        go.SetActive(false);
        // The renderer goes on before the object wakes, because FadeSprite logs an error when it
        // finds none.
        go.AddComponent<SpriteRenderer>();
        var fade = go.AddComponent<FadeSprite>();
        setup(fade);
        go.SetActive(true);
        return fade;
    }
}
