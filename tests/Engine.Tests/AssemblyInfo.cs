// Every test case runs in a state scope of its own (the platform log's listeners, Scene.Current).
[assembly: Xunit.TestFramework("Bumbalo.Tests.Support.ScopedTestFramework", "Engine.Tests")]
