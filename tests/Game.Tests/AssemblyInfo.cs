// Every test case runs in a state scope of its own (the settings facade, registry, log module,
// translation table and catalogue), so game tests run side by side.
[assembly: Xunit.TestFramework("Bumbalo.Tests.Support.ScopedTestFramework", "Game.Tests")]
