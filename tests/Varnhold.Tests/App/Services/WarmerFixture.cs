using System.Runtime.InteropServices;

namespace Varnhold.Tests.App.Services.WarmerFixture
{
    // Twice and the constructor.
    internal abstract class Shape
    {
        public abstract int Sides();

        public int Twice() => Sides() * 2;
    }

    // Nothing: an open generic type.
    internal sealed class Box<T>
    {
        public T? Value { get; set; }
    }

    // Pid only.
    internal static class Native
    {
        [DllImport("libc")]
        private static extern int getpid();

        public static int Pid() => getpid();

        public static T Echo<T>(T value) => value;
    }

    namespace Deeper
    {
        // One and the constructor.
        internal sealed class Inner
        {
            public int One() => 1;
        }
    }
}
