using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using StreetChain.Engine;

namespace StreetChain.Game.Tests.Core;

/// <summary>
/// The records are read and written by code made at compile time (<see cref="GameJsonContext"/>). Stored saves,
/// signed content files, server replies and PvP turns must keep their exact form: every record type is written
/// here by the generated code and by the reflection-based serializer with the same options, and the two texts
/// must be the same byte for byte, for every committed content file and for a record with every member set.
/// </summary>
public class GeneratedJsonTests
{
    // The same options as the game's, with the metadata built by reflection instead.
    private static readonly JsonSerializerOptions Reflected = new(GameJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    private static readonly Type[] Listed = typeof(GameJsonContext).GetCustomAttributesData()
        .Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
        .Select(a => (Type)a.ConstructorArguments[0].Value!).ToArray();

    public static TheoryData<string, Type> ContentFiles()
    {
        var data = new TheoryData<string, Type>
        {
            { GameResources.GamePath, typeof(GameData) }, { GameResources.QuestPath, typeof(QuestData) },
            { GameResources.MapPath, typeof(MapData) }, { GameResources.PhrasesPath, typeof(PhrasesData) },
            { GameResources.DialogsPath, typeof(DialogData) }, { GameResources.DialogsCommonPath, typeof(DialogData) },
            { GameResources.StoryPath, typeof(StoryData) },
        };
        var levels = Path.Combine(FolderContentSource.FindDefault().Root, "Config", "Level");
        foreach (var file in Directory.GetFiles(levels, "*.json").Order(StringComparer.Ordinal))
            data.Add(GameResources.LevelFolder + "/" + Path.GetFileNameWithoutExtension(file), typeof(LevelData));
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void EveryContentFileReadsAndWritesBackAsTheReflectionSerializerDid(string path, Type type)
    {
        var text = FolderContentSource.FindDefault().LoadText(path)!;
        var generated = JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, GameJson.Options), type, GameJson.Options);
        var reflected = JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, Reflected), type, Reflected);
        Assert.Equal(reflected, generated);
    }

    public static TheoryData<Type> Records() => new(Listed);

    [Theory]
    [MemberData(nameof(Records))]
    public void ARecordWithEveryMemberSetIsWrittenAndReadAsTheReflectionSerializerDid(Type type)
    {
        var record = new Filler().Make(type, depth: 0)!;
        var reflected = JsonSerializer.Serialize(record, type, Reflected);
        Assert.Equal(reflected, JsonSerializer.Serialize(record, type, GameJson.Options));
        // Read back by the generated reader, the text is written again unchanged: no member is lost on the way in.
        Assert.Equal(reflected, JsonSerializer.Serialize(JsonSerializer.Deserialize(reflected, type, GameJson.Options), type, Reflected));
        Assert.DoesNotContain(":null", reflected);
    }

    [Fact]
    public void EveryRecordTheGameReadsOrWritesIsGenerated()
    {
        // The readers of the content, the store, the game server's replies and the PvP turns.
        Type[] read = { typeof(GameData), typeof(QuestData), typeof(LevelData), typeof(MapData), typeof(PhrasesData), typeof(DialogData),
            typeof(StoryData), typeof(UserData), typeof(LocalData), typeof(PvpTurn), typeof(PromoMemberData), typeof(PromoMembersData),
            typeof(Common.Net.Http.CorrectMoney), typeof(Common.Net.Http.CheckNick), typeof(Common.Net.Http.GeneratePromoCodeData) };
        Assert.All(read, t => Assert.Contains(t, Listed));
        Assert.Throws<NotSupportedException>(() => GameJson.ToJson(new Dictionary<string, Vector3>()));
    }

    /// <summary>Makes a record with every member the serializer sees set to a value of its own (never the default).</summary>
    private sealed class Filler
    {
        private int next = 1;

        public object? Make(Type type, int depth)
        {
            var n = next++;
            if (Nullable.GetUnderlyingType(type) is { } inner) return Make(inner, depth);
            if (type == typeof(string)) return "s" + n;
            if (type == typeof(bool)) return true;
            if (type == typeof(int)) return n;
            if (type == typeof(long)) return 10_000_000_000L + n;
            if (type == typeof(float)) return n + 0.5f;
            if (type == typeof(double)) return n + 0.25;
            if (type == typeof(Vector2)) return new Vector2(n, -n);
            if (type.IsEnum)
            {
                var values = Enum.GetValues(type);
                return values.GetValue(n % values.Length);
            }
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, depth < 3 ? 2 : 0);
                for (var i = 0; i < array.Length; i++) array.SetValue(Make(element, depth + 1), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                if (depth < 3) for (var i = 0; i < 2; i++) list.Add(Make(type.GetGenericArguments()[0], depth + 1));
                return list;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var map = (IDictionary)Activator.CreateInstance(type)!;
                var args = type.GetGenericArguments();
                if (depth < 3) for (var i = 0; i < 2; i++) map[Make(args[0], depth + 1)!] = Make(args[1], depth + 1);
                return map;
            }
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            if (depth > 4) return record;
            const BindingFlags members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var field in type.GetFields(members))
                if (Serialized(field, field.IsPublic) && !field.IsInitOnly)
                    field.SetValue(record, Make(field.FieldType, depth + 1));
            foreach (var property in type.GetProperties(members))
                if (Serialized(property, property.GetMethod?.IsPublic == true) && property.SetMethod != null)
                    property.SetValue(record, Make(property.PropertyType, depth + 1));
            return record;
        }

        private static bool Serialized(MemberInfo member, bool isPublic) =>
            member.GetCustomAttribute<JsonIgnoreAttribute>() is not { Condition: JsonIgnoreCondition.Always }
            && (isPublic || member.GetCustomAttribute<JsonIncludeAttribute>() != null);
    }
}
