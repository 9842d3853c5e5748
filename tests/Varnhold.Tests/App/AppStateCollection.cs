/*
 * Keeps tests in the "AppState" collection from running beside other collections.
 */
namespace Varnhold.Tests.App;

[CollectionDefinition("AppState", DisableParallelization = true)]
public sealed class AppStateCollection;
