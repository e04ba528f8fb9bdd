namespace Spotless.Fuzz;

/// <summary>
/// Runs inputs one at a time on a worker thread, each within a time bound. An input's own source stops it
/// when it can (see <see cref="Budget"/>); one that does not return within the bound and a grace after it
/// is a time-out: its thread is left to finish alone (a managed thread cannot be stopped) and is never
/// given work again, and a new worker takes over. Such threads are counted, so a campaign can stop
/// before they eat the machine. Each worker has a folder of its own for the files inputs need.
/// </summary>
public sealed class InputRunner : IDisposable
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

    private readonly string _root = Path.Combine(Scratch, $"spotless-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}"[..48]);

    /// <summary>
    /// Where the workers' folders go: a memory file system where the machine has one, since the stores
    /// under test flush every write to disk, which would otherwise take most of the run.
    /// </summary>
    private static string Scratch => OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") && (File.GetUnixFileMode("/dev/shm") & UnixFileMode.OtherWrite) != 0
        ? "/dev/shm"
        : Path.GetTempPath();
    private readonly List<Worker> _abandoned = new();
    private Worker? _worker;
    private int _made;

    public InputRunner() => RemoveLeftovers();

    /// <summary>Threads of inputs that timed out and are still running.</summary>
    public int Runaways => _abandoned.Count(w => w.Thread.IsAlive);

    public Verdict Run(IFuzzTarget target, FuzzInput input, TimeSpan bound)
    {
        _worker ??= new Worker(Path.Combine(_root, (++_made).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var worker = _worker;
        var job = worker.Start(target, input, bound);
        if (job.Done.Wait(bound + Grace)) return job.Verdict!;
        _abandoned.Add(worker);
        worker.Retire();
        _worker = null;
        return new Verdict(Outcome.TimeOut, $"did not return within {bound.TotalSeconds:0.#} s (its thread is left running)");
    }

    /// <summary>Folders of runs whose process is gone (stopped before it could clear them): they hold memory.</summary>
    private static void RemoveLeftovers()
    {
        foreach (var folder in Directory.EnumerateDirectories(Scratch, "spotless-fuzz-*"))
        {
            var parts = Path.GetFileName(folder).Split('-');
            if (parts.Length < 4 || !int.TryParse(parts[2], out var pid) || IsRunning(pid)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another user's, or going away as we look.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _worker?.Retire();
        _worker = null;
        try
        {
            if (Runaways == 0 && Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Job(IFuzzTarget target, FuzzInput input, TimeSpan bound)
    {
        public readonly ManualResetEventSlim Done = new();
        public Verdict? Verdict;

        public void Run(string folder)
        {
            try
            {
                Verdict = target.Check(input, new Budget(bound), folder) with { MemoryShare = MemoryShare.Take() };
            }
            catch (OverrunException ex)
            {
                Verdict = new Verdict(Outcome.TimeOut, ex.Message);
            }
            catch (Exception ex)
            {
                // A check's own failure outside the measured call (a round trip that throws, say) is a finding too.
                Verdict = Verdict.Undocumented(ex);
            }
            Done.Set();
        }
    }

    private sealed class Worker
    {
        private readonly SemaphoreSlim _ready = new(0);
        private readonly string _folder;
        private Job? _job;
        private volatile bool _retired;

        public Thread Thread { get; }

        public Worker(string folder)
        {
            _folder = folder;
            Directory.CreateDirectory(folder);
            Thread = new Thread(Loop) { IsBackground = true, Name = "fuzz input" };
            Thread.Start();
        }

        public Job Start(IFuzzTarget target, FuzzInput input, TimeSpan bound)
        {
            var job = new Job(target, input, bound);
            _job = job;
            _ready.Release();
            return job;
        }

        public void Retire()
        {
            _retired = true;
            _ready.Release();
        }

        private void Loop()
        {
            while (true)
            {
                _ready.Wait();
                if (_retired) return;
                var job = _job!;
                _job = null;
                job.Run(_folder);
            }
        }
    }
}
