/*
 * Numbers the currency codes from 0 to 181 without gaps, so a value can serve directly as an array
 * index. CurrencyCodes relies on this: it fills its name tables from the enum in value order and
 * reads them by number, so USD = 152 finds its text at position 152. Its Count of 182 has to match
 * the number of entries here.
 */
namespace MissingPiece.SDK;

/// <summary>Currency codes, numbered in alphabetical order of the codes.</summary>
public enum Currency
{
    /// <summary>
    /// Zero is a real code, so default(Currency) is AED. CurrencyCodes.TryParse leaves AED in its
    /// out value when it returns false, so callers must check the result.
    /// </summary>
    AED = 0, AFN = 1, ALL = 2, AMD = 3, ANG = 4, AOA = 5, ARS = 6, AUD = 7, AWG = 8, AZN = 9, BAM = 10, BBD = 11,
    BDT = 12, BGN = 13, BHD = 14, BIF = 15, BMD = 16, BND = 17, BOB = 18, BOV = 19, BRL = 20, BSD = 21, BTN = 22, BWP = 23,
    BYN = 24, BZD = 25, CAD = 26, CDF = 27, CHE = 28, CHF = 29, CHW = 30, CLF = 31, CLP = 32, CNY = 33, COP = 34, COU = 35,
    CRC = 36, CUC = 37, CUP = 38, CVE = 39, CZK = 40, DJF = 41, DKK = 42, DOP = 43, DZD = 44, EGP = 45, ERN = 46, ETB = 47,
    EUR = 48, FJD = 49, FKP = 50, FOK = 51, GBP = 52, GEL = 53, GGP = 54, GHS = 55, GIP = 56, GMD = 57, GNF = 58, GTQ = 59,
    GYD = 60, HKD = 61, HNL = 62, HRK = 63, HTG = 64, HUF = 65, IDR = 66, ILS = 67, IMP = 68, INR = 69, IQD = 70, IRR = 71,
    ISK = 72, JEP = 73, JMD = 74, JOD = 75, JPY = 76, KES = 77, KGS = 78, KHR = 79, KID = 80, KMF = 81, KRW = 82, KWD = 83,
    KYD = 84, KZT = 85, LAK = 86, LBP = 87, LKR = 88, LRD = 89, LSL = 90, LYD = 91, MAD = 92, MDL = 93, MGA = 94, MKD = 95,
    MMK = 96, MNT = 97, MOP = 98, MRU = 99, MUR = 100, MVR = 101, MWK = 102, MXN = 103, MXV = 104, MYR = 105, MZN = 106, NAD = 107,
    NGN = 108, NIO = 109, NOK = 110, NPR = 111, NZD = 112, OMR = 113, PAB = 114, PEN = 115, PGK = 116, PHP = 117, PKR = 118, PLN = 119,
    PYG = 120, QAR = 121, RON = 122, RSD = 123, RUB = 124, RWF = 125, SAR = 126, SBD = 127, SCR = 128, SDG = 129, SEK = 130, SGD = 131,
    SHP = 132, SLL = 133, SOS = 134, SRD = 135, SSP = 136, STN = 137, SVC = 138, SYP = 139, SZL = 140, THB = 141, TJS = 142, TMT = 143,
    TND = 144, TOP = 145, TRY = 146, TTD = 147, TWD = 148, TZS = 149, UAH = 150, UGX = 151, USD = 152, USN = 153, UYI = 154, UYU = 155,
    UZS = 156, VES = 157, VND = 158, VUV = 159, WST = 160, XAF = 161, XAG = 162, XAU = 163, XBA = 164, XBB = 165, XBC = 166, XBD = 167,
    XCD = 168, XDR = 169, XOF = 170, XPD = 171, XPF = 172, XPT = 173, XSU = 174, XTS = 175, XUA = 176, XXX = 177, YER = 178, ZAR = 179,
    /// <summary>
    /// A code inserted in alphabetical place raises each later number by one, which changes the
    /// meaning of numbers already stored.
    /// </summary>
    ZMW = 180, ZWL = 181,
}
