using System.Collections.Concurrent;
using Varnhold.Platform.Runtime;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Varnhold.Tests;

/// <summary>
/// A test that needs a real window. It is skipped without a display, unless
/// VH_REQUIRE_DISPLAY=1 (set by CI) turns a missing display into a failure. Every such test runs
/// on the one display thread, awaits included, so the process's one window and its GL context
/// are only ever used from the thread that made them.
/// </summary>
[XunitTestCaseDiscoverer("Varnhold.Tests.DisplayFactDiscoverer", "Varnhold.Tests")]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay && Environment.GetEnvironmentVariable("VH_REQUIRE_DISPLAY") != "1")
            Skip = "No display (run under xvfb-run)";
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A table of cases that each need a real window; skipped and run like <see cref="DisplayFactAttribute"/>, on the display thread.</summary>
[XunitTestCaseDiscoverer("Varnhold.Tests.DisplayTheoryDiscoverer", "Varnhold.Tests")]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay && Environment.GetEnvironmentVariable("VH_REQUIRE_DISPLAY") != "1")
            Skip = "No display (run under xvfb-run)";
    }
}

/// <summary>Window tests share one display and one GL context: never run them in parallel.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;

public sealed class DisplayFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        [new DisplayTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}

/// <summary>Each row of a display theory becomes a display test case of its own.</summary>
public sealed class DisplayTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory, object[] row) =>
        [new DisplayTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row)];
}

public sealed class DisplayTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer", error: true)]
    public DisplayTestCase() { }

    public DisplayTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, object[]? arguments = null)
        : base(diagnostics, display, displayOptions, method, arguments) { }

    public override Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellation) =>
        DisplayThread.Run(() => base.RunAsync(diagnostics, bus, constructorArguments, aggregator, cancellation));
}

/// <summary>One long-lived thread with its own synchronisation context: the window's thread.</summary>
internal static class DisplayThread
{
    private static readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> Work = [];
    private static readonly Context Sync = new();

    static DisplayThread()
    {
        // Re-creating the window for every test crashes the GL driver now and then: keep one.
        WindowHost.KeepWindowOpen = true;
        var thread = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(Sync);
            foreach (var (callback, state) in Work.GetConsumingEnumerable()) callback(state);
        })
        { IsBackground = true, Name = "Display tests" };
        thread.Start();
    }

    public static Task<T> Run<T>(Func<Task<T>> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Sync.Post(_ =>
        {
            Task<T> task;
            try { task = body(); }
            catch (Exception e) { done.SetException(e); return; }
            task.ContinueWith(t =>
            {
                if (t.IsFaulted) done.SetException(t.Exception!.InnerExceptions);
                else if (t.IsCanceled) done.SetCanceled();
                else done.SetResult(t.Result);
            }, TaskScheduler.Default);
        }, null);
        return done.Task;
    }

    private sealed class Context : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => Work.Add((d, state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Current == this) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Post(_ => { try { d(state); } finally { done.Set(); } }, null);
            done.Wait();
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
