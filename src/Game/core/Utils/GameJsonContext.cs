using System.Text.Json.Serialization;
using Common.Net.Http;

namespace StreetChain.Game;

/// <summary>
/// The JSON readers and writers of every record the game reads or writes, made when the game is compiled, so
/// that start-up builds none of them by reflection: the content files, the player's progress and device
/// settings, the game server's replies and the PvP turn. <see cref="GameJson"/> reads and writes through it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(QuestData))]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(LevelAwardData))]
[JsonSerializable(typeof(MapData))]
[JsonSerializable(typeof(PhrasesData))]
[JsonSerializable(typeof(DialogData))]
[JsonSerializable(typeof(StoryData))]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(LocalData))]
[JsonSerializable(typeof(PvpTurn))]
[JsonSerializable(typeof(PromoMemberData))]
[JsonSerializable(typeof(PromoMembersData))]
[JsonSerializable(typeof(CorrectMoney))]
[JsonSerializable(typeof(CheckNick))]
[JsonSerializable(typeof(GeneratePromoCodeData))]
[JsonSerializable(typeof(SamplePlayerData))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
