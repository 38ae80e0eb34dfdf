using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Automation;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>
/// The app's own inbox in the window with 1000 programs: the time from the home form's inbox
/// button (pressed inside the app's frame, as a tap is) to the end of that frame, which presents
/// the list; the first opening in the process and then openings after going home again; then
/// whole-frame times while the list scrolls over its whole length with no frame-rate cap, with
/// the rows the list holds and the objects drawn.
/// </summary>
public static class InboxFrames
{
    public const int Items = 1000;
    private const string User = "123";

    public static int Run(int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-inbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var inboxFile = Path.Combine(data, User + "inboxsettings.xml");
            File.WriteAllText(inboxFile,
                InboxDocument.Text(Enumerable.Range(0, Items).Select(Program)), InboxDocument.Encoding);
            AutoLoginFile.Write(Path.Combine(data, AutoLoginFile.FileName), "bench@example.org", true, User, "Bench", "Mark");
            // Nothing listens on port 9: the start-up's requests fail at once and the user stays signed in.
            using var host = new DesktopHost(data, new AppConfig { BaseAddress = "http://127.0.0.1:9", AccessKey = "key" }, NullLoggerFactory.Instance, null, Stopwatch.StartNew());
            host.FramePeriod = 0;
            var scene = host.Scene;
            var start = Stopwatch.StartNew();
            while (!(scene.Find("HomeForm")!.ActiveInHierarchy && !scene.Find("LogoWaiting")!.ActiveInHierarchy) && start.Elapsed.TotalSeconds < 30)
            {
                host.Frame();
            }
            if (!scene.Find("HomeForm")!.ActiveInHierarchy)
            {
                throw new InvalidOperationException("The home form did not come up.");
            }
            var open = scene.Find("HomeForm/OpenInbox")!.Get<Button>()!;
            var home = scene.Find("YourInboxForm/YourInboxHomeButton")!.Get<Button>()!;
            var content = scene.Find("YourInboxForm/InboxScroll/InboxContent")!;

            var tapMs = new List<double>();
            double Open()
            {
                var presented = host.FramesPresented;
                var took = Stopwatch.StartNew();
                host.Scheduler.Post(() =>
                {
                    var tap = Stopwatch.StartNew();
                    open.Click();
                    tapMs.Add(tap.Elapsed.TotalMilliseconds);
                });
                host.Frame();
                var ms = took.Elapsed.TotalMilliseconds;
                if (host.FramesPresented == presented || !scene.Find("YourInboxForm")!.ActiveInHierarchy)
                {
                    throw new InvalidOperationException("The frame after the tap presented no inbox.");
                }
                return ms;
            }

            (double Median, double Max, double Tap) Openings(int count, bool touch)
            {
                var opens = new List<double>();
                tapMs.Clear();
                for (var i = 0; i < count; i++)
                {
                    host.Scheduler.Post(() => home.Click());
                    host.Frame();
                    host.Frame();
                    if (touch)
                    {
                        // Written meanwhile (as by a save): the opening reads the file again.
                        File.SetLastWriteTimeUtc(inboxFile, DateTime.UtcNow.AddSeconds(-i - 1));
                    }
                    opens.Add(Open());
                }
                opens.Sort();
                tapMs.Sort();
                return (opens[count / 2], opens[^1], tapMs[count / 2]);
            }

            // The read made ahead at start (on a worker) is done by the time a user could tap.
            var ahead = Stopwatch.StartNew();
            var keptRead = InboxStore.Of(host.Runtime.Platform).Load(User);
            var aheadMs = ahead.Elapsed.TotalMilliseconds;
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var gcBefore = GC.CollectionCount(0);
            var cold = Open();
            var coldJit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
            var coldGcs = GC.CollectionCount(0) - gcBefore;
            var coldTap = tapMs[0];
            var rows = content.Children.Count(r => r.ActiveSelf) - 1;
            var again = Openings(30, touch: false);
            var changed = Openings(15, touch: true);
            var reads = new List<double>();
            for (var i = 0; i < 15; i++)
            {
                var read = Stopwatch.StartNew();
                InboxReader.ReadFile(host.Runtime.Platform.Files, inboxFile);
                reads.Add(read.Elapsed.TotalMilliseconds);
            }
            reads.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"inbox of {Items}: first opening and its frame {cold:F2} ms (the tap's work {coldTap:F2} ms; {rows} rows shown of {content.ChildCount - 1} held; JIT compilation in it {coldJit:F2} ms, {coldGcs} collections; the read ahead found done: {keptRead.Items.Count} items in {aheadMs:F2} ms)"));
            Console.WriteLine(FormattableString.Invariant(
                $"opening again, file unchanged: p50 {again.Median:F2} ms, max {again.Max:F2} ms (the tap's work p50 {again.Tap:F2} ms)"));
            Console.WriteLine(FormattableString.Invariant(
                $"opening again, file written meanwhile: p50 {changed.Median:F2} ms, max {changed.Max:F2} ms (the tap's work p50 {changed.Tap:F2} ms); the read of the file alone p50 {reads[reads.Count / 2]:F2} ms"));

            // The steps a save and an import's merge into the 1000 make, each timed on this thread:
            // the save's read (kept from the last one) and write, and the merge's whole run, which
            // the app now makes on a worker.
            var store = InboxStore.Of(host.Runtime.Platform);
            var saves = new List<double>();
            var merges = new List<double>();
            var share = Path.Combine(data, "share.xml");
            File.WriteAllText(share, InboxDocument.Text([Program(5000)]), InboxDocument.Encoding);
            var merge = new Solvenna.Core.Sharing.InboxMerge(store, host.Runtime.Platform.Files);
            for (var i = 0; i < 12; i++)
            {
                var save = Stopwatch.StartNew();
                var current = store.Load(User);
                store.Save(User, current, items => items.Skip(i % 2).Prepend(Program(2000 + i)).Take(Items));
                saves.Add(save.Elapsed.TotalMilliseconds);
                var merging = Stopwatch.StartNew();
                merge.Merge(User, share, [], Solvenna.Core.Sharing.MergeMode.Merge, Solvenna.Core.Sharing.MergeSource.Share);
                merges.Add(merging.Elapsed.TotalMilliseconds);
                // Back to 1000 items for the next round.
                store.Save(User, store.Load(User), items => items.Skip(1));
            }
            saves.Sort();
            merges.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"save into {Items} (kept read, write): p50 {saves[saves.Count / 2]:F2} ms, max {saves[^1]:F2} ms; a share's merge into them (on a worker in the app): p50 {merges[merges.Count / 2]:F2} ms"));
            host.Scheduler.Post(() => home.Click());
            host.Frame();
            Open();

            var view = scene.Find("YourInboxForm/InboxScroll")!.Get<ScrollView>()!;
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
            var most = 0;
            for (var i = 0; i < frames; i++)
            {
                Scroll();
                watch.Restart();
                host.Frame();
                times.Add(watch.Elapsed.TotalMilliseconds);
                work.Add(host.LastFrameWorkMs);
                most = Math.Max(most, content.ChildCount - 1);
            }
            times.Sort();
            work.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"scrolling it: {frames} frames, p50 {times[frames / 2]:F2} ms, p99 {times[(int)(frames * 0.99)]:F2} ms, max {times[^1]:F2} ms; at most {most} rows held, {host.Renderer.Drawn} objects drawn in the last frame; before the present p50 {work[frames / 2]:F2} ms"));

            // Deletes through the list, as a user makes them: the tap on a row's delete, the tap on
            // the question's yes (whose save into the 1000 runs on a worker), and every frame until
            // the list shows the file as written. Each step on the UI thread is timed: the taps'
            // own work and the whole frames.
            view.ScrollBy(-view.ScrollY);
            host.Frame();
            var taps = new List<double>();
            var stepFrames = new List<double>();
            for (var round = 0; round < 10; round++)
            {
                foreach (var path in new[] { "InboxObject#1/DeleteInboxObject1", "YourInboxForm/DeleteConfirm/DeleteYes" })
                {
                    var button = ScenePath.Find(scene, path)?.Get<Button>() ?? throw new InvalidOperationException("No button " + path);
                    host.Scheduler.Post(() =>
                    {
                        var tap = Stopwatch.StartNew();
                        button.Click();
                        taps.Add(tap.Elapsed.TotalMilliseconds);
                    });
                    watch.Restart();
                    host.Frame();
                    stepFrames.Add(watch.Elapsed.TotalMilliseconds);
                }
                var waited = Stopwatch.StartNew();
                do
                {
                    watch.Restart();
                    host.Frame();
                    stepFrames.Add(watch.Elapsed.TotalMilliseconds);
                }
                while ((host.Scheduler.InFlight > 0 || host.Scheduler.HasPosted) && waited.Elapsed.TotalSeconds < 10);
                for (var i = 0; i < 3; i++)
                {
                    watch.Restart();
                    host.Frame();
                    stepFrames.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            var left = InboxReader.ReadFile(host.Runtime.Platform.Files, inboxFile).Items.Count;
            taps.Sort();
            stepFrames.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"deletes through the list into ~{Items} (the save on a worker): the taps' work p50 {taps[taps.Count / 2]:F2} ms, max {taps[^1]:F2} ms; every frame from the tap to the list shown again: p50 {stepFrames[stepFrames.Count / 2]:F2} ms, max {stepFrames[^1]:F2} ms ({stepFrames.Count} frames); {left} programs left"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // A program with values of the lengths real ones have: addresses, file names, sentences.
    internal static InboxItems Program(int n)
    {
        var values = new string[InboxSchema.Count];
        values[0] = string.Create(CultureInfo.InvariantCulture, $"Evening Calm {n}");
        for (var i = 1; i <= 12; i++)
        {
            values[i] = i % 2 == 0
                ? string.Create(CultureInfo.InvariantCulture, $"https://solvenna.example/wp-content/uploads/audio/track-{n}-{i}.ogg")
                : string.Create(CultureInfo.InvariantCulture, $"track-{n}-{i}.ogg");
        }
        values[13] = "0.6";
        values[14] = "1";
        values[15] = "0.3333333";
        for (var slot = 1; slot <= 10; slot++)
        {
            values[15 + slot] = string.Create(CultureInfo.InvariantCulture, $"eveningcalm{n}AudioRecorder{slot}.wav");
            values[25 + slot] = string.Create(CultureInfo.InvariantCulture, $"I let the day go and my breath slows down, number {slot}.");
        }
        values[36] = "Sleep";
        values[37] = "42";
        values[38] = "Deep Rest";
        values[39] = "03/05/2024 02:07 PM";
        return InboxItems.FromSchemaOrder(values);
    }
}
