/*
 * Gives the client's in-process events the text keys under which EventManager files listeners and
 * raises calls. AddCListener, SendCMsg and RemoveEvent must be given the same text, since entries
 * are found by ordinal comparison and a key without an entry raises nothing and logs nothing.
 * Being constants, the values are copied into calling assemblies at compile time, so changing one
 * means rebuilding its users.
 */
namespace Obrinax.Client;

/// <summary>Names of the client events. Three differ from their member: kept as the game spells them.</summary>
public static class CMsgKey
{
    /// <summary>
    /// The lower-case "u" counts: a listener added under "Event_UpdateSeveItem" would get its own
    /// entry and miss this event.
    /// </summary>
    public const string UpdateSeveItem = "Event_updateSeveItem";
    public const string LoginWXucc = "Event_LoginWXSucc";
    public const string LoginSucc = "Event_LoginSucc";
    public const string ServerTimeUpdate = "Event_ServerTimeUpdate";
    public const string RemoveMessage = "Event_RemoveMessage";
    public const string HotUpdate = "Event_HotUpdate";
    public const string LogOut = "Event_LogOut";
    public const string InitEnd = "Event_InitEnd";
    public const string InitStart = "Event_InitStart";
    public const string HotMoreEnd = "Event_HotMoreEnd";
    public const string InitScenes = "Event_InitScenes";
    public const string InitFarms = "Event_InitFarms";
    public const string InitPlant = "Event_InitPlant";
    public const string SeedTimeNumber = "Event_SeedTimeNumber";
    public const string ConvertGlod = "Event_ConvertGlod";
    public const string AddFriend = "Event_AddFriend";
    public const string DeleteFriend = "Event_DeleteFriend";
    public const string Stranger = "Event_Stranger";
    public const string InitFriend = "Event_InitFriend";
    public const string UpdateFriendLis = "Event_UpdateFriendLis";
    public const string UpdatePrivateChat = "Event_UpdatePrivateChat";
    public const string AllExchange = "Event_AllExchange";
    public const string ShowExchange = "Event_ShowExchange";
    public const string SatrtGuidance = "Event_SatrtGuidance";
    public const string GuidanceText = "Event_GuidanceText";
    public const string UpdateActiveValue = "Event_UpdateActiveValue";
    /// <summary>
    /// Building the key as "Event_" plus the member name gives "Event_StartMnm", which does not
    /// match this value.
    /// </summary>
    public const string StartMnm = "Event_SatrtMnm";
    /// <summary>
    /// Keys match whole, so raising this one does not call listeners of "Event_ReadMailComplete".
    /// </summary>
    public const string ReadMail = "Event_ReadMail";
    public const string ReadMailComplete = "Event_ReadMailComplete";
    public const string DeleteMailComplete = "Event_DeleteMailComplete";
    public const string GetMailComplete = "Event_GetMailComplete";
    public const string MainRedDot = "Event_MainRedDot";
    public const string OpenMailDes = "Event_OpenMailDes";
    public const string ReadDownMail = "Event_ReadDownMail";
    public const string MailAllDelete = "Event_MailAllDelete";
    public const string PlayBgMusic = "Event_PlayBgMusic";
    public const string LookMessage = "Event_LookMessage";
    public const string PlayStage = "Event_PlayStage";
    public const string DogDataState = "Event_DogDataState";
    /// <summary>
    /// Each value must stay unique, because two members with equal text would share one entry and
    /// call each other's listeners.
    /// </summary>
    public const string AddDog = "Event_AddDog";
}
