using System.Text.Json.Serialization;
using Zorvik.Models.Events;

namespace Zorvik.Models.Json;

/// <summary>
/// Generated serialization code for the records of match events, which the room writes into every event it
/// sends; <see cref="WireJson"/> puts its member order on top, so the text is what reflection wrote.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    MaxDepth = 32)]
[JsonSerializable(typeof(ModelSocialProfile.Playerdata))]
[JsonSerializable(typeof(ModelSocialProfile.PositionModel))]
[JsonSerializable(typeof(ModelSocialProfile.TurnModel))]
[JsonSerializable(typeof(ModelSocialProfile.TurnSkipModel))]
[JsonSerializable(typeof(ModelSocialProfile.Online_PinBite))]
[JsonSerializable(typeof(ModelSocialProfile.PinWinHome))]
[JsonSerializable(typeof(ModelSocialProfile.WarningMessage))]
[JsonSerializable(typeof(ModelSocialProfile.WelcomeMessage))]
[JsonSerializable(typeof(ModelSocialProfile.PinMoveDoneModel))]
[JsonSerializable(typeof(ModelSocialProfile.PinIndex))]
[JsonSerializable(typeof(ModelSocialProfile.FlashMsgModel))]
[JsonSerializable(typeof(ModelSocialProfile.BackgroundUserId))]
[JsonSerializable(typeof(ModelSocialProfile.BgCountModel))]
[JsonSerializable(typeof(ModelSocialProfile.UpdatedPlayerPosition))]
[JsonSerializable(typeof(ModelSocialProfile.TextChatSendModel))]
[JsonSerializable(typeof(ModelSocialProfile.MessageSendModel))]
[JsonSerializable(typeof(ModelSocialProfile.EmojiSendModel))]
[JsonSerializable(typeof(ModelSocialProfile.BotPinList))]
[JsonSerializable(typeof(ModelSocialProfile.NoPlayerFound))]
[JsonSerializable(typeof(ModelSocialProfile.WinAmountData))]
[JsonSerializable(typeof(ModelSocialProfile.WaitTimerDataModel))]
[JsonSerializable(typeof(ModelSocialProfile.GameInfoDataModel))]
[JsonSerializable(typeof(ModelSocialProfile.RankDataModel))]
[JsonSerializable(typeof(ModelSocialProfile.DiceNoSelected))]
[JsonSerializable(typeof(ModelSocialProfile.WinnerModel))]
[JsonSerializable(typeof(ModelSocialProfile.DiceNumberModel))]
[JsonSerializable(typeof(ModelSocialProfile.GameRun))]
[JsonSerializable(typeof(List<ModelSocialProfile.Playerdata>))]
[JsonSerializable(typeof(List<ModelSocialProfile.PositionModel>))]
[JsonSerializable(typeof(List<ModelSocialProfile.TurnSkipModel>))]
[JsonSerializable(typeof(List<ModelSocialProfile.BotPinList>))]
[JsonSerializable(typeof(List<ModelSocialProfile.WinnerModel>))]
[JsonSerializable(typeof(List<ModelSocialProfile.UpdatedPlayerPosition>))]
[JsonSerializable(typeof(List<ModelSocialProfile.PinIndex>))]
[JsonSerializable(typeof(ModelJson.PinToMove))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
