using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tidechase.Engine;

namespace Smoke.Tests;

/// <summary>
/// A test class whose tests open a real window, each in a child process of its own. Raylib keeps one global window
/// per process and a native fault in the driver would take the whole test host down with it; in a child it fails
/// just the one test, with the child's exit code and output in the failure.
/// </summary>
/// <remarks>
/// A test method passes its body to <see cref="InItsOwnProcess"/>. In the test host that starts this assembly again
/// (<see cref="Program"/>) for that one method and waits for it; in the child it runs the body.
/// </remarks>
public abstract class WindowTest
{
    /// <summary>Set in a child to the test it runs, so that test's body runs there instead of starting another child.</summary>
    public const string CaseVariable = "TIDECHASE_WINDOW_TEST";

    /// <summary>Longer than the slowest window test takes on a loaded machine; a hang fails instead of stalling CI.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>Windows open at once: the software GL driver uses several cores per window.</summary>
    private static readonly SemaphoreSlim Slots = new(Math.Clamp(Environment.ProcessorCount / 3, 1, 3));

    private const int OutputShown = 6000;

    /// <summary>A screenshot path of this process's own under the temp folder.</summary>
    protected static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"tidechase-smoke-{Environment.ProcessId}-{name}.png");

    /// <summary>Removes a screenshot unless TIDECHASE_KEEP_SHOTS asks to keep them for a look.</summary>
    protected static void Done(string path)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TIDECHASE_KEEP_SHOTS"))) File.Delete(path);
    }

    /// <summary>A UI element under a parent: anchored at one point, placed and sized in canvas units.</summary>
    protected static RectTransform Element(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var r = new SceneObject(parent.SceneObject.Runtime, name, parent).AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return r;
    }

    protected void InItsOwnProcess(Action body, [CallerMemberName] string test = "")
    {
        string name = $"{GetType().FullName}.{test}";
        if (Environment.GetEnvironmentVariable(CaseVariable) == name)
        {
            body();
            return;
        }
        Slots.Wait();
        try { RunChild(GetType().FullName!, test, name); }
        finally { Slots.Release(); }
    }

    private static void RunChild(string type, string test, string name)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(WindowTest).Assembly.Location, Program.TestFlag, type, test }) start.ArgumentList.Add(arg);
        start.Environment[CaseVariable] = name;

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        string? failure = null;
        if (!child.WaitForExit(Timeout))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            failure = $"did not finish within {Timeout.TotalSeconds:0} s and was stopped";
        }
        else
        {
            child.WaitForExit(); // flushes the redirected output
            if (child.ExitCode != 0) failure = $"failed with exit code {child.ExitCode}{Signal(child.ExitCode)} after {clock.Elapsed.TotalSeconds:0.0} s";
        }
        if (failure == null) return;

        string Tail(StringBuilder s) { lock (s) return s.Length <= OutputShown ? s.ToString() : "…" + s.ToString(s.Length - OutputShown, OutputShown); }
        Assert.Fail($"The window test's process {failure}.\n--- stderr ---\n{Tail(stderr)}--- stdout ---\n{Tail(stdout)}");
    }

    /// <summary>On Linux an exit code above 128 is a fatal signal: name the usual ones.</summary>
    private static string Signal(int code) => code switch
    {
        134 => " (SIGABRT: the process aborted)",
        135 => " (SIGBUS)",
        136 => " (SIGFPE)",
        137 => " (SIGKILL)",
        139 => " (SIGSEGV: a native crash)",
        > 128 and < 160 => $" (signal {code - 128})",
        _ => "",
    };

    /// <summary>The dotnet host that runs the tests, so the child runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>The child's entry point: runs one window test, prints its failure and exits non-zero if it fails.</summary>
public static class Program
{
    public const string TestFlag = "--window-test";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != TestFlag)
        {
            Console.Error.WriteLine($"usage: Smoke.Tests {TestFlag} <test class> <test method>");
            return 2;
        }
        var type = typeof(Program).Assembly.GetType(args[1]);
        var method = type?.GetMethod(args[2], BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (type == null || method == null)
        {
            Console.Error.WriteLine($"no window test {args[1]}.{args[2]}");
            return 2;
        }
        try
        {
            var instance = Activator.CreateInstance(type);
            try { method.Invoke(instance, null); }
            finally { (instance as IDisposable)?.Dispose(); }
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }
}
