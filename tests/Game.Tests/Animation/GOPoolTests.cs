/*
 * Checks how GOPool hands out copies of a template, takes them back at once or after a delay, and
 * decides which to keep. MaxObjectCount limits the copies kept for reuse; those beyond it are
 * destroyed on release. The tests call Get and Release, step the host past the delays, and then
 * compare object identity, activity and life. The main rule is that a copy has one holder at a
 * time, even when releases overlap or a copy is renamed or destroyed elsewhere.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Animation;

public class GOPoolTests : AnimationFixture
{
    private readonly GOPool pool;
    private readonly GameObject template;

    public GOPoolTests()
    {
        // Fields are made here, not in initialisers: those would run before the fixture's world exists.
        pool = new GameObject("Pool").AddComponent<GOPool>();
        template = new GameObject("Item");
    }

    [Fact]
    public void The_pool_is_reachable_once_it_wakes()
    {
        // No step is needed: the pool wakes while the constructor adds it.
        Assert.Same(pool, GOPool.Instance);
    }

    [Fact]
    public void With_no_room_every_get_makes_a_copy_and_every_release_destroys_it()
    {
        pool.MaxObjectCount = 0;
        var a = pool.Get(template, new Vector3(1, 2, 0));
        var b = pool.Get(template, Vector3.Zero);
        Assert.NotSame(a, b);
        // The copy bears the template's plain name, with no suffix.
        Assert.Equal("Item", a.name);
        AssertNear(new Vector3(1, 2, 0), a.transform.position);
        pool.Release(a, 0f);
        host.Step();
        Assert.False(a.IsAlive());
    }

    [Fact]
    public void Copies_beyond_the_limit_are_destroyed_on_release_and_kept_ones_are_handed_out_again()
    {
        pool.MaxObjectCount = 2;
        var parent = new GameObject("Board").transform;
        var a = pool.Get(template, Vector3.Zero);
        var b = pool.Get(template, Vector3.Zero);
        var c = pool.Get(template, Vector3.Zero);
        a.transform.SetParent(parent);
        // The third copy is over the limit of 2 and goes back first. It is still the one
        // destroyed, so the order of making decides and not the order of release.
        pool.Release(c, 0f);
        pool.Release(a, 0f);
        host.Step();
        Assert.False(c.IsAlive());
        Assert.True(a.IsAlive());
        Assert.False(a.activeSelf);
        Assert.Null(a.transform.parent); // a free copy waits at the scene root
        var again = pool.Get(template, new Vector3(3, 0, 0), new Vector3(0, 0, 45));
        Assert.Same(a, again);
        Assert.True(again.activeSelf);
        AssertNear(new Vector3(3, 0, 0), again.transform.position);
        Assert.Equal(45f, again.transform.eulerAngles.Z, 3);
        // The second copy was not released, so it must not be handed out again.
        Assert.NotSame(b, pool.Get(template, Vector3.Zero));
    }

    [Fact]
    public void A_copy_released_with_a_delay_stays_in_use_until_the_delay_ends()
    {
        var a = pool.Get(template, Vector3.Zero);
        pool.Release(a, 0.5f);
        host.StepSeconds(0.25f);
        Assert.True(a.activeSelf);
        var during = pool.Get(template, Vector3.Zero);
        Assert.NotSame(a, during);
        // Together 0.6 s have now passed, beyond the delay of 0.5 s; at 0.25 s the copy still
        // belonged to its holder.
        host.StepSeconds(0.35f);
        Assert.False(a.activeSelf);
        Assert.True(a.IsAlive());
        Assert.Same(a, pool.Get(template, Vector3.Zero));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void A_copy_given_back_again_sooner_is_not_switched_off_under_its_next_holder_by_the_later_release(float sooner)
    {
        var a = pool.Get(template, Vector3.Zero);
        pool.Release(a, 0.5f);
        // Two releases are now pending for one copy, and the sooner one frees it within the first
        // 0.3 s.
        pool.Release(a, sooner);
        host.StepSeconds(0.3f);
        Assert.False(a.activeSelf);
        Assert.Same(a, pool.Get(template, Vector3.Zero));
        // Carries the time to 0.7 s, past the moment the 0.5 s release falls due. It must neither
        // switch the copy off nor mark it free, as it has a new holder.
        host.StepSeconds(0.4f);
        Assert.True(a.activeSelf);
        Assert.NotSame(a, pool.Get(template, Vector3.Zero));
    }

    [Fact]
    public void Templates_that_share_a_name_keep_their_own_copies()
    {
        // Same name but a different object: copies are matched by their template itself, and the
        // renderer tells the two kinds apart.
        var other = new GameObject("Item");
        other.AddComponent<SpriteRenderer>();
        var a = pool.Get(template, Vector3.Zero);
        pool.Release(a, 0f);
        var fromOther = pool.Get(other, Vector3.Zero);
        Assert.NotSame(a, fromOther);
        Assert.NotNull(fromOther.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void A_renamed_copy_is_still_known_to_the_pool()
    {
        var a = pool.Get(template, Vector3.Zero);
        a.name = "Renamed";
        pool.Release(a, 0f);
        host.Step();
        // An unknown object would be destroyed on release, so surviving shows that the pool does
        // not recognise its copies by name.
        Assert.True(a.IsAlive());
        Assert.Same(a, pool.Get(template, Vector3.Zero));
    }

    [Fact]
    public void A_kept_copy_destroyed_elsewhere_is_skipped_and_frees_its_place()
    {
        pool.MaxObjectCount = 1;
        var a = pool.Get(template, Vector3.Zero);
        pool.Release(a, 0f);
        EngineObject.Destroy(a);
        host.Step();
        var b = pool.Get(template, Vector3.Zero);
        Assert.True(b.IsAlive());
        // With room for one, the new copy can be kept only if the destroyed one no longer takes up
        // the place.
        Assert.True(pool.IsKept(b));
    }

    [Fact]
    public void Copies_of_an_inactive_template_are_handed_out_switched_on_and_never_twice()
    {
        template.SetActive(false);
        var a = pool.Get(template, Vector3.Zero);
        var b = pool.Get(template, Vector3.Zero);
        // A copy of a switched-off template would start switched off too. The pool has to turn it
        // on, and must not take it for a free one at the next Get.
        Assert.True(a.activeSelf);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Releasing_an_object_the_pool_never_made_destroys_it_after_the_delay()
    {
        var stranger = new GameObject("Stranger");
        // The delay holds for foreign objects as well: alive at 0.25 s, gone by 0.6 s.
        pool.Release(stranger, 0.5f);
        host.StepSeconds(0.25f);
        Assert.True(stranger.IsAlive());
        host.StepSeconds(0.35f);
        Assert.False(stranger.IsAlive());
    }
}
