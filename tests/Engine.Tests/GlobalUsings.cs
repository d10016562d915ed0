global using Xunit;
global using Bumbalo.Tests.Support;
