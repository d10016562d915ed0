using System.Reflection;
using Bumbalo.Engine.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Bumbalo.Tests.Support;

/// <summary>
/// xUnit as it is, except that every test case runs in a state scope of its own: the process-wide
/// tables (log listeners, current scene, the game's registry, settings and catalogue) it fills are
/// its own, so tests that use them can run side by side.
/// </summary>
public sealed class ScopedTestFramework(IMessageSink theSink) : XunitTestFramework(theSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName theAssembly) =>
        new Executor(theAssembly, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName theAssembly, ISourceInformationProvider theSource, IMessageSink theSink)
        : XunitTestFrameworkExecutor(theAssembly, theSource, theSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> theCases, IMessageSink theSink, ITestFrameworkExecutionOptions theOptions)
        {
            using var aRunner = new AssemblyRunner(TestAssembly, theCases, DiagnosticMessageSink, theSink, theOptions);
            await aRunner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly theAssembly, IEnumerable<IXunitTestCase> theCases, IMessageSink theDiagnostics,
        IMessageSink theSink, ITestFrameworkExecutionOptions theOptions)
        : XunitTestAssemblyRunner(theAssembly, theCases, theDiagnostics, theSink, theOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus theBus, ITestCollection theCollection,
            IEnumerable<IXunitTestCase> theCases, CancellationTokenSource theCancel) =>
            new CollectionRunner(theCollection, theCases, DiagnosticMessageSink, theBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), theCancel).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection theCollection, IEnumerable<IXunitTestCase> theCases, IMessageSink theDiagnostics,
        IMessageBus theBus, ITestCaseOrderer theOrderer, ExceptionAggregator theAggregator, CancellationTokenSource theCancel)
        : XunitTestCollectionRunner(theCollection, theCases, theDiagnostics, theBus, theOrderer, theAggregator, theCancel)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass theClass, IReflectionTypeInfo theType, IEnumerable<IXunitTestCase> theCases) =>
            new ClassRunner(theClass, theType, theCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(ITestClass theClass, IReflectionTypeInfo theType, IEnumerable<IXunitTestCase> theCases, IMessageSink theDiagnostics,
        IMessageBus theBus, ITestCaseOrderer theOrderer, ExceptionAggregator theAggregator, CancellationTokenSource theCancel,
        IDictionary<Type, object> theFixtures)
        : XunitTestClassRunner(theClass, theType, theCases, theDiagnostics, theBus, theOrderer, theAggregator, theCancel, theFixtures)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod theMethod, IReflectionMethodInfo theInfo, IEnumerable<IXunitTestCase> theCases,
            object[] theArguments) =>
            new MethodRunner(theMethod, Class, theInfo, theCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, theArguments).RunAsync();
    }

    private sealed class MethodRunner(ITestMethod theMethod, IReflectionTypeInfo theType, IReflectionMethodInfo theInfo, IEnumerable<IXunitTestCase> theCases,
        IMessageSink theDiagnostics, IMessageBus theBus, ExceptionAggregator theAggregator, CancellationTokenSource theCancel, object[] theArguments)
        : XunitTestMethodRunner(theMethod, theType, theInfo, theCases, theDiagnostics, theBus, theAggregator, theCancel, theArguments)
    {
        // Not async: the scope entered here is the flow the test case's own run starts in.
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase theCase)
        {
            StateScope.Enter();
            return base.RunTestCaseAsync(theCase);
        }
    }
}
