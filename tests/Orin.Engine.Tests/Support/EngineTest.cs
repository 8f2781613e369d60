/*
 * Runs the engine around a test: xUnit builds a new instance for each test case, so the
 * constructor is the set-up and Dispose the teardown. The engine and the journal are static, so
 * classes that share them go in one collection that does not run in parallel. A test places data
 * with WriteData, advances frames with Step and reads the results from the recorder or the
 * journal.
 */
namespace Orin.Engine.Tests;

/// <summary>A started headless engine with scripted input, a data folder of its own and a log
/// recorder; each test starts from nothing.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected const float Dt = 0.1f;

    protected EngineTest()
    {
        Engine.Reset();
        Journal.Clear();
        DataDir = Directory.CreateTempSubdirectory("orin-engine-test-").FullName;
        Engine.Start(new EngineOptions
        {
            DataPath = DataDir,
            UserDataPath = Path.Combine(DataDir, "user"),
            InputSource = Input,
            Backend = Backend,
            ComponentAssemblies = [typeof(EngineTest).Assembly],
        });
        // Added after Start, so messages logged while the engine starts are not in the recorder.
        Log.AddSink(Recorder);
    }

    protected ScriptedInput Input { get; } = new();
    protected HeadlessBackend Backend { get; } = new();
    protected LogRecorder Recorder { get; } = new();
    protected string DataDir { get; }

    protected static void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step(dt);
    }

    protected void WriteData(string relativePath, string content)
    {
        string path = Path.Combine(DataDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        Engine.Reset();
        // A file still held open must not fail a test that has already passed.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
