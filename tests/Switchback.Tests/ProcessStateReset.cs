using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Sdk;

[assembly: Switchback.Tests.ProcessStateReset]

namespace Switchback.Tests;

/// <summary>
/// After every test, puts the process-wide state the game, content and engine expose (public static fields such
/// as the game's record, the developer-key switch and the last behaviour instances, the handlers of public static
/// events, and public static settable hooks such as the device-language source) back to what it was when the process started. Tests run one at a
/// time but in a different order on every run, so whatever one test leaves behind must not be what the next one
/// starts from. Values are restored, not cleared: a collection gets a fresh copy of its first contents.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ProcessStateResetAttribute : BeforeAfterTestAttribute
{
    static readonly (FieldInfo Field, object? Value)[] Fields;
    static readonly (PropertyInfo Property, object? Value)[] Properties;

    static ProcessStateResetAttribute()
    {
        var fields = new List<(FieldInfo, object?)>();
        var properties = new List<(PropertyInfo, object?)>();
        foreach (var assembly in new[] { typeof(global::Switchback.Engine.Runtime).Assembly, typeof(global::Switchback.Game.State.GlobalVariables).Assembly, typeof(global::Switchback.Content.Scenes.EnvironmentScene).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                var own = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
                // a public event's handlers live in a private field of its name: a handler left on one by an object of
                // an abandoned scene would still run in later tests
                var handlers = type.GetEvents(own)
                    .Select(e => type.GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    .OfType<FieldInfo>();
                var mutable = type.GetFields(own).Concat(handlers).Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();
                var settable = type.GetProperties(own).Where(p => p.SetMethod is { IsPublic: true } && p.GetMethod != null && p.GetIndexParameters().Length == 0).ToArray();
                if (mutable.Length == 0 && settable.Length == 0) continue;
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                foreach (var f in mutable) fields.Add((f, Copy(f.GetValue(null))));
                foreach (var p in settable) properties.Add((p, Copy(p.GetValue(null))));
            }
        Fields = fields.ToArray();
        Properties = properties.ToArray();
    }

    // taken when the test assembly loads, before any test has run
    [ModuleInitializer]
    internal static void TakeFirstValues() => RuntimeHelpers.RunClassConstructor(typeof(ProcessStateResetAttribute).TypeHandle);

    // a list or dictionary a test may have filled: keep its first contents in a copy of its own
    static object? Copy(object? value)
    {
        if (value is not (IList or IDictionary) || value.GetType().GetConstructor(Type.EmptyTypes) == null) return value;
        var copy = Activator.CreateInstance(value.GetType())!;
        if (value is IList list) foreach (var item in list) ((IList)copy).Add(item);
        else foreach (DictionaryEntry e in (IDictionary)value) ((IDictionary)copy)[e.Key] = e.Value;
        return copy;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        foreach (var (f, v) in Fields) f.SetValue(null, Copy(v));
        foreach (var (p, v) in Properties) p.SetValue(null, Copy(v));
    }
}
