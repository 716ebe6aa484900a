using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Scene;
using Tessel.Tests.Scene;

namespace Tessel.Tests;

/// <summary>
/// Every static field of the game and of its libraries (the engine, the protocol) that holds state is cleared by
/// the one reset (<see cref="SingleInstances.ResetAll"/>), so no run starts with what an earlier one left: each
/// mutable field is set to another value and must be back to its fresh value after the reset, and each static
/// readonly collection that a play writes must be back to its fresh contents.
/// </summary>
public sealed class StaticStateResetTests : SceneTest
{
    // Static fields that hold no state of a run, each with the reason.
    private static readonly Dictionary<string, string> NotState = new(StringComparer.Ordinal)
    {
        ["Tessel.Platform.Hosting.SingleInstances.resets"] = "the reset's own registry of what to clear",
        ["Tessel.Platform.Graphics.Sprite.nextId"] = "ids stay unique for the process: static sprites outlive a reset",
        ["Tessel.Platform.Audio.AudioClip.nextId"] = "ids stay unique for the process: static clips outlive a reset",
        ["Tessel.Platform.Engine.overrideCache"] = "what each component type overrides: the same in every run",
        ["Tessel.Platform.Engine.eventListFields"] = "each component type's event-list fields: the same in every run",
        ["Tessel.Platform.Loop.Scheduler.methodCache"] = "each type's methods by name: the same in every run",
        ["Tessel.Scripts.LevelRecipes.SharedNames"] = "the level names made once: the same text in every run",
        ["Tessel.Scripts.LevelSeeds.tracks"] = "each collection's seeds, computed once: the same values in every run",
        ["BaseNet`1.creating"] = "set only while the service's instance is built, and cleared by the same call",
        ["PayloadCodec.threadCipher"] = "each thread's AES object, checked against the codec's key at every use",
        ["GzipCoding.gzipOutput"] = "each thread's gzip buffer, emptied at every use",
    };

    // The game and every library of ours it references (the engine, the protocol, ...), so a library split off
    // the game stays checked.
    private static readonly Assembly[] Assemblies =
    [
        typeof(GameScene).Assembly,
        .. typeof(GameScene).Assembly.GetReferencedAssemblies()
            .Where(static name => name.Name!.StartsWith("Tessel.", StringComparison.Ordinal))
            .Select(Assembly.Load),
    ];

    [Fact]
    public void Every_mutable_static_field_is_back_to_its_fresh_value_after_the_reset()
    {
        SingleInstances.ResetAll();
        var problems = new List<string>();
        foreach (FieldInfo field in StateFields().Where(static f => !f.IsInitOnly))
        {
            object? fresh = field.GetValue(null);
            if (!TryOtherValue(field.FieldType, fresh, out object? other))
            {
                problems.Add($"{Name(field)}: no other value of {field.FieldType.Name} to set it to; list why it holds no state");
                continue;
            }

            field.SetValue(null, other);
            try
            {
                SingleInstances.ResetAll();
                object? after = field.GetValue(null);
                if (!SameAsFresh(fresh, after, other))
                {
                    problems.Add($"{Name(field)} is not cleared by SingleInstances.ResetAll()");
                }
            }
            finally
            {
                field.SetValue(null, fresh);
            }
        }

        SingleInstances.ResetAll();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_static_collection_a_play_writes_is_back_to_its_fresh_contents_after_the_reset()
    {
        SingleInstances.ResetAll();
        var collections = StateFields().Where(static f => f.IsInitOnly).Select(static f => (field: f, value: f.GetValue(null) as IEnumerable))
            .Where(static c => c.value is not null and not string).ToList();
        var fresh = collections.Select(static c => Contents(c.value!)).ToList();

        List<List<object?>> played;
        using (var player = Player.OnHard81())
        {
            player.host.RunFor(1f);
            played = collections.Select(static c => Contents(c.value!)).ToList();
        }

        SingleInstances.ResetAll();
        var problems = new List<string>();
        for (int i = 0; i < collections.Count; i++)
        {
            bool written = !played[i].SequenceEqual(fresh[i]);
            if (written && !Contents(collections[i].value!).SequenceEqual(fresh[i]))
            {
                problems.Add($"{Name(collections[i].field)} is written by a play and not cleared by SingleInstances.ResetAll()");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_list_of_fields_without_state_names_only_fields_that_exist()
    {
        var all = AllStaticFields().Select(Key).ToHashSet(StringComparer.Ordinal);
        string[] missing = [.. NotState.Keys.Where(name => !all.Contains(name))];
        Assert.True(missing.Length == 0, "no such field: " + string.Join(", ", missing));
    }

    private static IEnumerable<FieldInfo> StateFields() => AllStaticFields().Where(static f => !NotState.ContainsKey(Key(f)));

    // Our own static fields, constants and the compiler's caches left out; a generic type's through its closed forms.
    private static IEnumerable<FieldInfo> AllStaticFields()
    {
        var types = new HashSet<Type>();
        foreach (Type type in Assemblies.SelectMany(static a => a.GetTypes()))
        {
            if (!type.IsGenericTypeDefinition) types.Add(type);
            for (Type? b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsConstructedGenericType && Assemblies.Contains(b.Assembly) && !b.ContainsGenericParameters) types.Add(b);
            }
        }

        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return types.Where(static t => !Generated(t))
            .SelectMany(static t => t.GetFields(Static))
            .Where(static f => !f.IsLiteral && !(Generated(f) && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)));
    }

    private static bool Generated(MemberInfo member) =>
        member.IsDefined(typeof(CompilerGeneratedAttribute)) || member.Name.Contains('<', StringComparison.Ordinal)
        || (member is Type { DeclaringType: { } outer } && Generated(outer));

    // A generic type's field by its definition: one entry for all its closed forms.
    private static string Key(FieldInfo field) =>
        (field.DeclaringType!.IsConstructedGenericType ? field.DeclaringType.GetGenericTypeDefinition().FullName : field.DeclaringType.FullName)
        + "." + FieldName(field);

    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)] : field.Name;

    private static string Name(FieldInfo field)
    {
        string type = field.DeclaringType!.IsConstructedGenericType
            ? field.DeclaringType.GetGenericTypeDefinition().FullName + "[" + field.DeclaringType.GenericTypeArguments[0].Name + "]"
            : field.DeclaringType.FullName!;
        return type + "." + FieldName(field);
    }

    // A value the field could hold that is not its fresh one.
    private static bool TryOtherValue(Type type, object? fresh, out object? other)
    {
        other = null;
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            other = fresh is null ? Activator.CreateInstance(underlying) : null;
            return true;
        }

        if (type == typeof(bool)) other = !(bool)fresh!;
        else if (type == typeof(string)) other = fresh is null ? "set by a test" : null;
        else if (type.IsEnum) other = Enum.ToObject(type, Convert.ToInt64(fresh, System.Globalization.CultureInfo.InvariantCulture) + 1);
        else if (type.IsPrimitive) other = Convert.ChangeType(Convert.ToDouble(fresh, System.Globalization.CultureInfo.InvariantCulture) + 1, type, System.Globalization.CultureInfo.InvariantCulture);
        else if (!type.IsValueType) other = fresh is not null ? null : UninitialisedInstance(type);
        return other is not null || fresh is not null;
    }

    // An object of the type, or of a concrete type of ours that is one, made without running any code of it.
    private static object? UninitialisedInstance(Type type)
    {
        Type? concrete = !type.IsAbstract && !type.IsInterface
            ? type
            : Assemblies.SelectMany(static a => a.GetTypes()).FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters);
        return concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static bool SameAsFresh(object? fresh, object? after, object? other)
    {
        if (fresh is null || !fresh.GetType().IsValueType && fresh is not string)
        {
            // A reset may make a fresh object of its own; it must not keep the one set here.
            return (after is null) == (fresh is null) && !(other is not null && ReferenceEquals(after, other));
        }

        return Equals(fresh, after);
    }

    private static List<object?> Contents(IEnumerable collection)
    {
        var items = new List<object?>();
        foreach (object? item in collection) items.Add(item);
        return items;
    }
}
