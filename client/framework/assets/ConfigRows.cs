/*
 * Turns parsed JSON objects into typed rows of the game's configuration tables. Each row class is
 * a plain holder of public fields whose LoadFromDictionary copies named columns through the
 * readers of DictionaryOlvan; the constructor taking a dictionary just calls it. Those readers
 * decide what bad data does: an absent or null column gives -1 for an integer, 0 for a float and
 * "" for a text, while an integer column of another kind throws TableValueException. The tables'
 * row reader catches that exception and drops the row, so one bad integer costs a whole row but
 * not the table.
 */
using static Obrinax.Client.DictionaryOlvan;

namespace Obrinax.Client;

/// <summary>A plant kind, keyed by its seed kind's value.</summary>
public sealed class QzCfPlant
{
    /// <summary>
    /// The key of cfPlant's map. A row without "Id" gets -1 and is still stored, under the key -1;
    /// a second such row collides with it and is dropped.
    /// </summary>
    public int iId;
    public string? strName;
    public int iTime1;
    public int iTime2;
    public int iResources1;
    public int iResources2;

    /// <summary>Resource units per ingot. A float despite its prefix.</summary>
    public float iExchange;
    /// <summary>
    /// As a float column this cannot reject the row: text or a boolean here loads as 0, the same as
    /// an absent column.
    /// </summary>
    public float fExpirydate;
    public int iActivitylevel;
    public float fSteal;
    public int iExpense;
    public int iShow;
    public int iPower;
    public string? strInitialStage;
    public string? strMetaphase;
    public string? strAnaphase;

    /// <summary>
    /// Leaves the numbers at 0 and the texts null, which differs from loading an empty object,
    /// where integers become -1 and texts "".
    /// </summary>
    public QzCfPlant()
    {
    }

    public QzCfPlant(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    /// <summary>
    /// Assigns in order and does not roll back. If "Show" holds a text, the exception leaves iId to
    /// iExpense with new values and iShow onwards with the old ones. Through the constructor the
    /// caller never gets such a half-filled row; a direct call on an existing row can leave one.
    /// </summary>
    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iId = GetSafeIntValue(dic, "Id");
        strName = GetSafeStringValue(dic, "Name");
        iTime1 = GetSafeIntValue(dic, "Time1");
        iTime2 = GetSafeIntValue(dic, "Time2");
        iResources1 = GetSafeIntValue(dic, "Resources1");
        iResources2 = GetSafeIntValue(dic, "Resources2");
        // Read as a float so that a fraction such as 2.5 survives; the integer reader would throw
        // on it and lose the row.
        iExchange = GetSafeFloatValue(dic, "Exchange");
        fExpirydate = GetSafeFloatValue(dic, "Expirydate");
        iActivitylevel = GetSafeIntValue(dic, "Activitylevel");
        fSteal = GetSafeFloatValue(dic, "Steal");
        iExpense = GetSafeIntValue(dic, "Expense");
        iShow = GetSafeIntValue(dic, "Show");
        iPower = GetSafeIntValue(dic, "Power");
        // A stage column holding a number gives null rather than "", so code using these three
        // fields has to expect both.
        strInitialStage = GetSafeStringValue(dic, "InitialStage");
        strMetaphase = GetSafeStringValue(dic, "Metaphase");
        strAnaphase = GetSafeStringValue(dic, "Anaphase");
    }
}

/// <summary>A resource, seed, ingot or guard-dog offer.</summary>
public sealed class QzCfResource
{
    /// <summary>
    /// The key of cfResource's map, read from "ID", whereas QzCfPlant reads "Id". The column
    /// strings follow the data's spelling, not one convention.
    /// </summary>
    public int iID;
    public int iType;
    public string? strName;
    public string? strIcon;
    public int iBuy;
    public int iBuy1;
    public int iBuy2;
    public int iLevel;
    public int iStatus;

    public QzCfResource()
    {
    }

    public QzCfResource(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iID = GetSafeIntValue(dic, "ID");
        iType = GetSafeIntValue(dic, "Type");
        strName = GetSafeStringValue(dic, "Name");
        strIcon = GetSafeStringValue(dic, "Icon");
        // The price columns are integers only: 10 loads, 9.5 throws and drops the offer, and a
        // missing price shows as -1 rather than 0.
        iBuy = GetSafeIntValue(dic, "buy");
        iBuy1 = GetSafeIntValue(dic, "buy1");
        iBuy2 = GetSafeIntValue(dic, "buy2");
        iLevel = GetSafeIntValue(dic, "level");
        iStatus = GetSafeIntValue(dic, "Status");
    }
}

/// <summary>A page of the how-to-play window.</summary>
public sealed class QzCfHowToPlay
{
    /// <summary>
    /// The key of cfHowToPlay's map, so two pages may share an iStep but not an iID.
    /// </summary>
    public int iID;
    public int iStep;
    public string? strTitle;

    /// <summary>The picture's sprite name (the column is spelled so).</summary>
    public string? strIocn;

    public QzCfHowToPlay()
    {
    }

    public QzCfHowToPlay(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iID = GetSafeIntValue(dic, "ID");
        iStep = GetSafeIntValue(dic, "step");
        strTitle = GetSafeStringValue(dic, "title");
        strIocn = GetSafeStringValue(dic, "iocn");
    }
}

/// <summary>
/// Reads the same columns as the first thirteen of QzCfPlant, without the three stage texts. Its
/// rows are kept in a list, so iId need not be unique here.
/// </summary>
public sealed class QzCfPlant_seed
{
    public int iId;
    public string? strName;
    public int iTime1;
    public int iTime2;
    public int iResources1;
    public int iResources2;
    public int iExchange;
    public float fExpirydate;
    public int iActivitylevel;
    public float fSteal;
    public int iExpense;
    public int iShow;
    public int iPower;

    public QzCfPlant_seed()
    {
    }

    public QzCfPlant_seed(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iId = GetSafeIntValue(dic, "Id");
        strName = GetSafeStringValue(dic, "Name");
        iTime1 = GetSafeIntValue(dic, "Time1");
        iTime2 = GetSafeIntValue(dic, "Time2");
        iResources1 = GetSafeIntValue(dic, "Resources1");
        iResources2 = GetSafeIntValue(dic, "Resources2");
        // An integer here but a float in QzCfPlant: an "Exchange" of 2.5 loads there, while here
        // it throws and drops the row.
        iExchange = GetSafeIntValue(dic, "Exchange");
        fExpirydate = GetSafeFloatValue(dic, "Expirydate");
        iActivitylevel = GetSafeIntValue(dic, "Activitylevel");
        fSteal = GetSafeFloatValue(dic, "Steal");
        iExpense = GetSafeIntValue(dic, "Expense");
        iShow = GetSafeIntValue(dic, "Show");
        iPower = GetSafeIntValue(dic, "Power");
    }
}

/// <summary>
/// Kept in a list in the data's order; iID is not used as a key when the table is loaded.
/// </summary>
public sealed class QzCfActivity
{
    public int iID;
    public int iType;
    public string? strName;
    public string? strBg;
    public string? strBtnBg;
    public string? strBtnPos;
    public string? strAward1;
    public string? strAward2;
    public float fAward3;

    public QzCfActivity()
    {
    }

    public QzCfActivity(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iID = GetSafeIntValue(dic, "ID");
        iType = GetSafeIntValue(dic, "Type");
        strName = GetSafeStringValue(dic, "Name");
        strBg = GetSafeStringValue(dic, "Bg");
        strBtnBg = GetSafeStringValue(dic, "BtnBg");
        strBtnPos = GetSafeStringValue(dic, "BtnPos");
        // The first two awards are texts and the third a float. A number in "award1" gives null
        // and a text in "award3" gives 0; neither drops the row, so a wrong kind here passes
        // without a log line.
        strAward1 = GetSafeStringValue(dic, "award1");
        strAward2 = GetSafeStringValue(dic, "award2");
        fAward3 = GetSafeFloatValue(dic, "award3");
    }
}

/// <summary>
/// A row of two numbers, found by the fee value itself rather than by a separate id.
/// </summary>
public sealed class QzCfProcedure
{
    /// <summary>
    /// The key of cfProcedure's map: of two rows with the same "Fee", only the first is kept.
    /// </summary>
    public int iFee;
    public float fFeeS;

    public QzCfProcedure()
    {
    }

    public QzCfProcedure(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iFee = GetSafeIntValue(dic, "Fee");
        // Takes an integer as well as a fraction: 3 becomes 3.0 and 0.5 stays 0.5.
        fFeeS = GetSafeFloatValue(dic, "FeeS");
    }
}

public sealed class QzCfUserLevel
{
    /// <summary>
    /// The key of cfUserLevel's map; a row lacking "User" lands under -1.
    /// </summary>
    public int iUser;
    public int iActivitylevel;
    public int iActivitylevelup;
    public float fActivitySteal;
    public int iBasePower;
    public int iADDPower;
    public int iADDPower_1;
    public int iADDPower_2;
    public int iADDPower_3;
    public float fStealA;
    public int iContribution1;
    public int iContribution2;
    public int iContribution3;
    public int iContribution4;
    public int iContribution5;
    public int iContribution6;

    public QzCfUserLevel()
    {
    }

    public QzCfUserLevel(Dictionary<string, object?> dic) => LoadFromDictionary(dic);

    /// <summary>
    /// Only "ActivitySteal" and "StealA" may hold fractions. A fraction in any other column, for
    /// instance 1.5 in "Contribution4", drops the row for that level.
    /// </summary>
    public void LoadFromDictionary(Dictionary<string, object?> dic)
    {
        iUser = GetSafeIntValue(dic, "User");
        iActivitylevel = GetSafeIntValue(dic, "Activitylevel");
        iActivitylevelup = GetSafeIntValue(dic, "Activitylevelup");
        fActivitySteal = GetSafeFloatValue(dic, "ActivitySteal");
        iBasePower = GetSafeIntValue(dic, "BasePower");
        iADDPower = GetSafeIntValue(dic, "ADDPower");
        iADDPower_1 = GetSafeIntValue(dic, "ADDPower_1");
        iADDPower_2 = GetSafeIntValue(dic, "ADDPower_2");
        iADDPower_3 = GetSafeIntValue(dic, "ADDPower_3");
        fStealA = GetSafeFloatValue(dic, "StealA");
        iContribution1 = GetSafeIntValue(dic, "Contribution1");
        iContribution2 = GetSafeIntValue(dic, "Contribution2");
        iContribution3 = GetSafeIntValue(dic, "Contribution3");
        iContribution4 = GetSafeIntValue(dic, "Contribution4");
        iContribution5 = GetSafeIntValue(dic, "Contribution5");
        iContribution6 = GetSafeIntValue(dic, "Contribution6");
    }
}
