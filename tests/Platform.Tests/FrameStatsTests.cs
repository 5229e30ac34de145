namespace VexGT.Platform.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Median_rate_99th_percentile_and_slowest_frame_leave_the_loading_frames_out()
    {
        var s = new FrameStats();
        s.SkipNext(3);
        // A load: three long frames that are not counted.
        s.Add(2f); s.Add(0.5f); s.Add(0.3f);
        // 200 frames at 60 fps with hitches of 80, 50 and 40 ms.
        for (int i = 0; i < 197; i++) s.Add(1f / 60f);
        s.Add(0.08f); s.Add(0.04f); s.Add(0.05f);
        var (fps, p99, slowest) = s.Summary();
        Assert.Equal(200, s.Count);
        Assert.Equal(3, s.LoadingFrames);
        Assert.Equal(60.0, fps, 2);
        // 1 % of 200 frames is two: the 99th percentile is the slowest frame after those two.
        Assert.Equal(40.0, p99, 3);
        Assert.Equal(80.0, slowest, 3);

        var report = new RunReport();
        s.WriteTo(report);
        var json = report.ToJson();
        Assert.Equal(60.0, (double)json["medianFps"]!, 1);
        Assert.Equal(40.0, (double)json["p99FrameMs"]!, 1);
        Assert.Equal(80.0, (double)json["slowestFrameMs"]!, 1);
    }

    [Fact]
    public void A_run_without_frames_reports_no_figures_rather_than_zeros()
    {
        var report = new RunReport();
        new FrameStats().WriteTo(report);
        var json = report.ToJson();
        Assert.Null(json["medianFps"]);
        Assert.Null(json["p99FrameMs"]);
    }
}
