namespace Zanplo.Game.Tests.Structure.DirectionFixture;

// Types that name one other type in every way code can, for the reader of references to find.

// An exception too, so that a catch clause can name it.
internal sealed class Upper : Exception
{
    public static int Count = 1;

    public static void Call()
    {
    }
}

internal static class ByCall
{
    public static void Run() => Upper.Call();
}

internal static class ByStaticField
{
    public static int Read() => Upper.Count;
}

internal static class ByClosure
{
    public static Func<int> Make(int x) => () => x + Upper.Count;
}

internal static class ByIterator
{
    public static IEnumerable<int> Items()
    {
        yield return 1;
        yield return Upper.Count;
    }
}

internal static class ByAwait
{
    public static async Task<int> Later()
    {
        await Task.Yield();
        return Upper.Count;
    }
}

internal static class ByGenericArgument
{
    public static int Size() => new List<Upper>().Count;
}

internal static class ByTypeTest
{
    public static bool Is(object o) => o is Upper;
}

internal sealed class ByFieldType(Upper upper)
{
    private readonly Upper _upper = upper;

    public override string ToString() => _upper.Message;
}

internal static class ByCatch
{
    public static bool Fails(Action a)
    {
        try
        {
            a();
            return false;
        }
        catch (Upper)
        {
            return true;
        }
    }
}

internal static class Unrelated
{
    public static int Twice(int a) => a * 2;
}
