namespace Kethrune.Core;

/// <summary>Language codes; the names are what is stored and sent ("DE", "EN" ...), N is none.</summary>
public enum LanguageCode
{
    N,
    AA, AB, AF, AM, AR, AS, AY, AZ, BA, BE, BG, BH, BI, BN, BO, BR, CA, CO, CS, CY, DA, DE, DZ, EL, EN, EO, ES, ET, EU,
    FA, FI, FJ, FO, FR, FY, GA, GD, GL, GN, GU, HA, HI, HE, HR, HU, HY, IA, ID, IE, IK, IN, IS, IT, IU, IW, JA, JI, JW,
    KA, KK, KL, KM, KN, KO, KS, KU, KY, LA, LN, LO, LT, LV, MG, MI, MK, ML, MN, MO, MR, MS, MT, MY, NA, NE, NL, NO, OC,
    OM, OR, PA, PL, PS, PT, QU, RM, RN, RO, RU, RW, SA, SD, SG, SH, SI, SK, SL, SM, SN, SO, SQ, SR, SS, ST, SU, SV, SW,
    TA, TE, TG, TH, TI, TK, TL, TN, TO, TR, TS, TT, TW, UG, UK, UR, UZ, VI, VO, WO, XH, YI, YO, ZA, ZH, ZU,
}
