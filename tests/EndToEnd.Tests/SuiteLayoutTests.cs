using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>
/// The classes run side by side, so one that opens the game's window needs a display of its own (WindowTest), and a
/// collection a class names must be defined here: a name brought from elsewhere makes a collection of its own that
/// runs beside the others on the display the suite was started on.
/// </summary>
public sealed class SuiteLayoutTests
{
    // Classes whose tests never open a window: refusals before it, the SDK's host program, this one.
    private static readonly Type[] WithoutWindow = [typeof(CommandLineTests), typeof(SdkPackageTests), typeof(SuiteLayoutTests)];

    private static List<Type> TestClasses() => typeof(SuiteLayoutTests).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true)))
        .ToList();

    [Fact]
    public void Every_test_class_has_a_display_of_its_own_or_opens_no_window()
    {
        var classes = TestClasses();
        Assert.Contains(typeof(GameRunTests), classes);
        var shared = classes.Where(t => !t.IsSubclassOf(typeof(WindowTest)) && !WithoutWindow.Contains(t)).Select(t => t.FullName).ToList();
        Assert.True(shared.Count == 0, $"derive these from WindowTest (see WindowTest.cs): {string.Join(", ", shared)}");
    }

    [Fact]
    public void Every_collection_a_class_names_is_defined_in_this_suite()
    {
        static IEnumerable<string> Named(Type t, Type attribute) => t.GetCustomAttributesData()
            .Where(a => a.AttributeType == attribute).Select(a => (string)a.ConstructorArguments[0].Value!);
        var defined = typeof(SuiteLayoutTests).Assembly.GetTypes().SelectMany(t => Named(t, typeof(CollectionDefinitionAttribute))).ToHashSet();
        Assert.Contains(Timing.Name, defined);
        var undefined = TestClasses().SelectMany(t => Named(t, typeof(CollectionAttribute)).Where(n => !defined.Contains(n)).Select(n => $"{t.Name}: \"{n}\"")).ToList();
        Assert.True(undefined.Count == 0, $"no such collection (use Timing.Name, or none to run side by side): {string.Join(", ", undefined)}");
    }
}
