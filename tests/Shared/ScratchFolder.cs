using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Faunaro.TestSupport;

/// <summary>
/// Every temporary file and folder of one test process (and of the programs it starts, which inherit the variable)
/// lands in one scratch folder under the machine's temp folder, removed when the process ends. A test that forgets
/// to tidy up, or a child program killed by its time-out, then leaves nothing behind. The folder goes when the test
/// framework is done with the assembly (<see cref="ScratchTestFramework"/>): the test host may be ended without running
/// exit handlers.
/// </summary>
internal static class ScratchFolder
{
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void Install()
    {
        var root = Directory.CreateTempSubdirectory("faunaro-test-run-").FullName;
        Root = root;
        // Path.GetTempPath reads TMPDIR on every call, so everything after this point goes into the scratch folder.
        Environment.SetEnvironmentVariable("TMPDIR", root + Path.DirectorySeparatorChar);
        Environment.SetEnvironmentVariable("TMP", root);
        Environment.SetEnvironmentVariable("TEMP", root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
    }

    private static readonly Lock Gate = new();

    public static void Remove()
    {
        // The framework's end and the process's exit may both get here, at once.
        lock (Gate)
        {
            var root = Root;
            for (var attempt = 0; attempt < 5 && Directory.Exists(root); attempt++)
            {
                try
                {
                    Directory.Delete(root, recursive: true);
                }
                catch (DirectoryNotFoundException)
                {
                    // Something inside went while the tree was walked: walk it again.
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A child program may still be closing a file in it; try again shortly.
                    Thread.Sleep(50);
                }
            }
        }
    }
}

/// <summary>
/// xunit's own framework, which removes the scratch folder when the last test of the assembly has run, before the
/// runner hears that the assembly is done (after that, the test host may be ended at any moment).
/// </summary>
public sealed class ScratchTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, sourceInformation, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new RemoveWhenFinished(executionMessageSink), executionOptions);
    }

    private sealed class RemoveWhenFinished(IMessageSink inner) : Xunit.LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestAssemblyFinished) ScratchFolder.Remove();
            return inner.OnMessage(message);
        }
    }
}
