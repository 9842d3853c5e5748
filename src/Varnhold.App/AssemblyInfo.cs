using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Varnhold.Tests")]
[assembly: InternalsVisibleTo("Varnhold.Bench")]
