using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Benchmarks;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The app's own technique list in the window with a catalogue of 1000 techniques: the time from
/// asking for the list (<c>GetInductions</c>, run in the app's frame as a tap would) to the end
/// of that frame, which presents it; cold (the first build in the process) and warm; then
/// whole-frame times while it scrolls over its whole length, with no frame-rate cap.
/// </summary>
public static class TechniqueFrames
{
    public const int Techniques = 1000;

    /// <param name="frames">Scrolling frames to measure.</param>
    /// <param name="afterOneRow">Build a list of one technique first, so the first 1000-row build runs code already compiled once (what the path's one-time compilation costs is the difference).</param>
    /// <param name="afterStartUp">Let the app run until its start-up work is done (the row copies are prepared 4 s after start), as a user who reads the first form before tapping.</param>
    public static int Run(int frames, bool afterOneRow, bool afterStartUp = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-techniques-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new DesktopHost(data, new AppConfig { BaseAddress = "http://127.0.0.1:9", AccessKey = "key" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew());
            host.FramePeriod = 0;
            var scene = host.Scene;
            // Past the intro: the sign-in form is up and the logo has gone.
            var intro = Stopwatch.StartNew();
            while (!(scene.Find(FormNames.Login)!.ActiveInHierarchy && !scene.Find("LogoWaiting")!.ActiveInHierarchy) && intro.Elapsed.TotalSeconds < 20)
            {
                host.Frame();
            }
            while (afterStartUp && intro.Elapsed.TotalSeconds < LibraryControls.WarmUpDelay + 0.5)
            {
                host.Frame();
            }

            var catalogue = Path.Combine(data, "solvennasettings.xml");
            File.WriteAllText(catalogue, TechniqueCatalogue.Xml(Techniques));
            var stat = scene.Find<StatScript>(ScriptNames.Root)!;
            stat.settings = catalogue;
            // The start-up reads a downloaded catalogue once and every list shares the model.
            var read = Stopwatch.StartNew();
            stat.LoadCatalogue();
            var readMs = read.Elapsed.TotalMilliseconds;
            foreach (var form in FormNames.All)
            {
                scene.Find(form)?.SetActive(false);
            }
            scene.Find(FormNames.Inductions)!.SetActive(true);
            var list = scene.Find<LibraryControls>(ScriptNames.Induction)!;

            // A tap asks for the list inside the app's frame, and that frame presents it; the build is
            // posted so that it runs there too.
            double BuildAndShow()
            {
                var presented = host.FramesPresented;
                var took = Stopwatch.StartNew();
                host.Scheduler.Post(list.GetInductions);
                host.Frame();
                var ms = took.Elapsed.TotalMilliseconds;
                if (host.FramesPresented == presented)
                {
                    throw new InvalidOperationException("The frame after the build presented nothing.");
                }
                return ms;
            }

            if (afterOneRow)
            {
                var one = Path.Combine(data, "one.xml");
                File.WriteAllText(one, TechniqueCatalogue.Xml(1));
                stat.settings = one;
                Console.WriteLine(FormattableString.Invariant($"list of one technique first, and its frame: {BuildAndShow():F2} ms"));
                list.ResetContent();
                host.Frame();
                stat.settings = catalogue;
                stat.LoadCatalogue();
            }
            var cold = BuildAndShow();
            var builds = new List<double>();
            for (var i = 0; i < 40; i++)
            {
                // Each rebuild keeps the design and marks another row, so its frame has something new to show.
                list.BackInduction = true;
                stat.selectedInductiontitle = "Relaxation technique number " + (1 + (i % 2)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                builds.Add(BuildAndShow());
            }
            builds.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"technique list of {Techniques}: catalogue read {readMs:F2} ms; first build and its frame {cold:F2} ms; rebuild and its frame p50 {builds[builds.Count / 2]:F2} ms, max {builds[^1]:F2} ms"));

            var view = scene.Find(FormNames.Inductions + "/InductionScroll")!.Get<ScrollView>()!;
            var step = 9f;
            void Scroll()
            {
                if (view.ScrollY + step > view.MaxScroll || view.ScrollY + step < 0)
                {
                    step = -step;
                }
                view.ScrollBy(step);
            }
            for (var i = 0; i < 60; i++)
            {
                Scroll();
                host.Frame();
            }
            var watch = new Stopwatch();
            var times = new List<double>(frames);
            var work = new List<double>(frames);
            for (var i = 0; i < frames; i++)
            {
                Scroll();
                watch.Restart();
                host.Frame();
                times.Add(watch.Elapsed.TotalMilliseconds);
                work.Add(host.LastFrameWorkMs);
            }
            times.Sort();
            work.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"scrolling it: {frames} frames, p50 {times[frames / 2]:F2} ms, p99 {times[(int)(frames * 0.99)]:F2} ms, max {times[^1]:F2} ms, {host.Renderer.Drawn} objects drawn and {host.Renderer.Culled} culled in the last frame; before the present p50 {work[frames / 2]:F2} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
