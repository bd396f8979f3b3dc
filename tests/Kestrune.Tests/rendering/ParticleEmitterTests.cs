/*
 * Runs a ParticleEmitter inside a HeadlessHost and watches the puffs it makes as child
 * MeshRenderers. Each test creates the host first, sets rate, lifetime and the most puffs through
 * Emitter, then advances time with Run or Step. Faded puffs stay as inactive children for reuse,
 * so liveCount and pooledCount are checked separately.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class ParticleEmitterTests
{
    private static readonly Material smoke = new(MaterialShader.Unlit, new Color(0.5f, 0.5f, 0.5f, 0.8f)) { blend_mode = BlendMode.Fade };

    private static ParticleEmitter Emitter(float rate, float lifetime, int max)
    {
        var e = SceneObject.Create("Smoke", new Vector3(2, 0, 3), Quaternion.Identity).AddComponent<ParticleEmitter>();
        e.material = smoke;
        e.rate = rate;
        e.lifetime = lifetime;
        e.max_particles = max;
        return e;
    }

    /// <summary>
    /// Inactive children are fetched and then filtered by their own flag, so only puffs in the air
    /// are returned and not those waiting for reuse.
    /// </summary>
    private static List<MeshRenderer> Puffs(ParticleEmitter e) =>
        e.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.sceneObject.activeSelf).ToList();

    [Fact]
    public void PuffsStartAtTheRateAndTheFadedOnesAreReusedInsteadOfMakingMore()
    {
        using var host = new HeadlessHost();
        var e = Emitter(rate: 4f, lifetime: 1f, max: 10);
        host.Run(0.6f);
        // One at once, then one each quarter second.
        Assert.Equal(3, e.liveCount);
        host.Run(20f);
        // About four are in the air at a time; twenty seconds of puffs came from a handful of shapes.
        Assert.InRange(e.liveCount, 3, 5);
        // Twenty seconds at 4 a second start about 80 puffs, so a pool of 4 or 5 proves that faded
        // ones are taken up again.
        Assert.InRange(e.pooledCount, 4, 5);
        Assert.Equal(e.liveCount, Puffs(e).Count);
    }

    [Fact]
    public void NoMorePuffsThanTheMostAreEverInTheAir()
    {
        using var host = new HeadlessHost();
        var e = Emitter(rate: 100f, lifetime: 10f, max: 5);
        host.Run(2f);
        // At 100 a second for 2 seconds, with none fading before 10, only the limit can hold the
        // count at 5.
        Assert.Equal(5, e.liveCount);
        Assert.Equal(5, e.pooledCount);
    }

    [Fact]
    public void APuffRisesGrowsAndFadesOutOverItsLife()
    {
        using var host = new HeadlessHost();
        // One puff each 100 seconds means that the first is the only one during the 2.1 seconds of
        // this test, so Single holds and nothing follows it.
        var e = Emitter(rate: 0.01f, lifetime: 2f, max: 3);
        e.start_size = 0.1f;
        e.end_size = 0.5f;
        host.Step();
        var puff = Assert.Single(Puffs(e));
        float y = puff.transform.position.Y, size = puff.transform.localScale.X;
        host.Run(0.5f);
        float alphaEarly = puff.material!.color.a;
        Assert.True(puff.transform.position.Y > y + 0.2f);
        Assert.True(puff.transform.localScale.X > size);
        host.Run(1f);
        Assert.True(puff.material!.color.a < alphaEarly);
        Assert.True(alphaEarly <= smoke.color.a);
        // Brings the total past the lifetime of 2 seconds, after which the puff must be inactive.
        host.Run(0.6f);
        Assert.Empty(Puffs(e));
        Assert.Equal(0, e.liveCount);
    }

    [Fact]
    public void APuffFadesInQuicklyAndOutToNothingAsItGrowsToItsEndSize()
    {
        using var host = new HeadlessHost();
        var e = Emitter(rate: 1f, lifetime: 2f, max: 3);
        // The argument is the puff's age in seconds, not a fraction of its life: with a lifetime
        // of 2 the end values are reached at 2, and later ages stay at zero alpha.
        Assert.Equal(0f, e.AlphaAt(0f), 4);
        Assert.True(e.AlphaAt(0.3f) > 0.6f);
        Assert.True(e.AlphaAt(1.5f) < e.AlphaAt(0.5f));
        Assert.Equal(0f, e.AlphaAt(2f), 4);
        Assert.Equal(0f, e.AlphaAt(5f), 4);
        Assert.Equal(e.start_size, e.SizeAt(0f), 4);
        Assert.Equal(e.end_size, e.SizeAt(2f), 4);
    }

    [Fact]
    public void SwitchedOffNoNewPuffStartsAndThoseInTheAirFinish()
    {
        using var host = new HeadlessHost();
        var e = Emitter(rate: 5f, lifetime: 1f, max: 10);
        host.Run(0.5f);
        int before = e.liveCount;
        Assert.True(before >= 2);
        e.emitting = false;
        host.Run(0.3f);
        Assert.InRange(e.liveCount, 1, before);
        host.Run(1f);
        Assert.Equal(0, e.liveCount);
        e.emitting = true;
        host.Run(0.1f);
        // The first puff comes at once and the next only 0.2 seconds later, so exactly one shows
        // that no backlog built up during the pause.
        Assert.Equal(1, e.liveCount);
    }
}
