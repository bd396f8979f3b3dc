namespace Kestrune.Tests;

public sealed class AutomaticQualityTests
{
    /// <summary>A machine on which each part of the look costs so much a frame.</summary>
    private static double Cost(QualitySettings q) =>
        (10.0 + (q.shadows ? (q.shadow_resolution > 1024 ? 9.0 : 6.0) : 0.0) + (q.edge_smoothing ? 4.0 : 0.0)) * q.resolution_scale / 100.0;

    /// <summary>Feeds the chooser frames as the machine draws them until it is done; the settings it tried, in order.</summary>
    private static List<QualitySettings> Run(AutomaticQuality chooser, Func<QualitySettings, int, double> frame)
    {
        var tried = new List<QualitySettings> { chooser.settings };
        for (int i = 0; i < 100_000 && !chooser.done; i++)
        {
            if (chooser.AddFrame(frame(chooser.settings, i)))
                tried.Add(chooser.settings);
        }
        Assert.True(chooser.done);
        return tried;
    }

    [Fact]
    public void SlowFramesStepDownUntilTheFrameFitsAndNoFurther()
    {
        var chooser = new AutomaticQuality(QualitySettings.best);
        var tried = Run(chooser, (q, _) => Cost(q));
        // 19 ms with the full shadow map, 16 ms with the coarser one and no smoothing.
        Assert.Equal(new QualitySettings { shadow_resolution = 1024, edge_smoothing = false }, chooser.settings);
        Assert.Equal(3, tried.Count);
        Assert.InRange(chooser.lastMedianMs, 15.9, 16.1);
    }

    [Fact]
    public void AMachineFastEnoughKeepsTheBestLook()
    {
        var chooser = new AutomaticQuality(QualitySettings.best);
        var tried = Run(chooser, (q, _) => Cost(q) * 0.5);
        Assert.Single(tried);
        Assert.Equal(QualitySettings.best, chooser.settings);
    }

    [Fact]
    public void TheSlowFirstFramesAndOccasionalHitchesDoNotCostTheLook()
    {
        // The first frames upload meshes; later every tenth frame is a hitch.
        var chooser = new AutomaticQuality(QualitySettings.best);
        Run(chooser, (q, i) => i < 3 ? 400.0 : i % 10 == 0 ? 80.0 : 12.0);
        Assert.Equal(QualitySettings.best, chooser.settings);
    }

    [Fact]
    public void WhenNothingFitsItStopsAtTheCheapestSettings()
    {
        var chooser = new AutomaticQuality(QualitySettings.best);
        var tried = Run(chooser, (q, _) => 50.0);
        Assert.Null(chooser.settings.StepDown());
        Assert.False(chooser.settings.shadows);
        Assert.False(chooser.settings.edge_smoothing);
        Assert.Equal(QualitySettings.resolutionScales[0], chooser.settings.resolution_scale);
        // Every step was measured once, each cheaper than the one before.
        for (int i = 1; i < tried.Count; i++)
            Assert.True(Cost(tried[i]) < Cost(tried[i - 1]), tried[i] + " after " + tried[i - 1]);
        Assert.False(chooser.AddFrame(50.0));
    }

    [Fact]
    public void EachTrialIsMeasuredForItsWholeTimeNotForAFewFrames()
    {
        // Settling half a second, then a second and a half of 20 ms frames: some 100 frames before the first step.
        var chooser = new AutomaticQuality(QualitySettings.best);
        int frames = 0;
        while (!chooser.AddFrame(20.0))
            frames++;
        Assert.InRange(frames, 95, 105);
    }
}
