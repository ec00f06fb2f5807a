/*
 * Prints one line to the console and then exits.
 */
namespace BootHello;

internal static class Program
{
    private static void Main() => System.Console.WriteLine("Hello, world");
}
