using System.Text.Json.Serialization;

namespace Platform.Contracts;

/// <summary>
/// The one JSON context of the platform API. Members are camelCase on the wire, nulls where the record declares
/// a non-null member are refused, and unknown members are ignored so an older client reads a newer answer.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(DeviceRequest))]
[JsonSerializable(typeof(CandidateAnswer))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(PassportRequest))]
[JsonSerializable(typeof(ThirdPartyRequest))]
[JsonSerializable(typeof(BindRequest))]
[JsonSerializable(typeof(BindAnswer))]
[JsonSerializable(typeof(UserProfileAnswer))]
[JsonSerializable(typeof(PassportFlowAnswer))]
[JsonSerializable(typeof(PassportPollAnswer))]
[JsonSerializable(typeof(PassportTicketRequest))]
[JsonSerializable(typeof(SsoRequest))]
[JsonSerializable(typeof(SsoAnswer))]
[JsonSerializable(typeof(DevicesAnswer))]
[JsonSerializable(typeof(IdentityTokenRequest))]
[JsonSerializable(typeof(IdentityTokenAnswer))]
[JsonSerializable(typeof(AppConfAnswer))]
[JsonSerializable(typeof(RemoteConfigAnswer))]
[JsonSerializable(typeof(WordListAnswer))]
[JsonSerializable(typeof(SigningStatusAnswer))]
[JsonSerializable(typeof(SignRequest))]
[JsonSerializable(typeof(AgreementsAnswer))]
[JsonSerializable(typeof(ProductsAnswer))]
[JsonSerializable(typeof(OrderRequest))]
[JsonSerializable(typeof(OrderAnswer))]
[JsonSerializable(typeof(PaymentAnswer))]
[JsonSerializable(typeof(ReceiptRequest))]
[JsonSerializable(typeof(GrantAnswer))]
[JsonSerializable(typeof(CompletedOrdersAnswer))]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(MessageRequest))]
[JsonSerializable(typeof(TicketAnswer))]
[JsonSerializable(typeof(TicketsAnswer))]
[JsonSerializable(typeof(UnreadAnswer))]
[JsonSerializable(typeof(TranslateRequest))]
[JsonSerializable(typeof(TranslateAnswer))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(ReportAnswer))]
[JsonSerializable(typeof(SurveyStatusAnswer))]
[JsonSerializable(typeof(SurveySubmitRequest))]
[JsonSerializable(typeof(GiftCodeAnswer))]
[JsonSerializable(typeof(StorageAnswer))]
[JsonSerializable(typeof(AttributionRequest))]
[JsonSerializable(typeof(ConsentRequest))]
[JsonSerializable(typeof(LaunchDiagnosisRequest))]
[JsonSerializable(typeof(StoredAnswer))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(System.Text.Json.JsonElement))]
public sealed partial class PlatformJson : JsonSerializerContext
{
}
