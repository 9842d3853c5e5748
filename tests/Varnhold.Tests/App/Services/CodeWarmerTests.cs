using Varnhold.App.Services;

namespace Varnhold.Tests.App.Services;

public sealed class CodeWarmerTests
{
    private const string Fixture = "Varnhold.Tests.App.Services.WarmerFixture";

    [Fact]
    public void FindsEveryProjectAssemblyTheAppReferencesAndNoOther()
    {
        var names = CodeWarmer.ProjectAssemblies().Select(a => a.GetName().Name!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Varnhold.App", "Varnhold.Core", "Varnhold.Formats", "Varnhold.Game", "Varnhold.Models", "Varnhold.Net", "Varnhold.Platform"], names);
    }

    // The fixture: an abstract method, a generic type, a generic method and a native method have no body of their own.
    [Theory]
    [InlineData(Fixture, 5)]
    [InlineData(Fixture + ".Deeper", 2)]
    [InlineData("Varnhold.Tests.App.Services.Warmer", 0)]
    public void CompilesTheMethodsWithABodyUnderTheNamespace(string ns, int compiled) =>
        Assert.Equal(compiled, CodeWarmer.Compile([typeof(CodeWarmerTests).Assembly], ns));
}
