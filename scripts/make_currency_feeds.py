#!/usr/bin/env python3
"""Writes the shipped exchange-rate tables content/data/currency/usd.json and eur.json.

The rates are our own rounded mid-market figures (units of each currency per US dollar) as of
DATE; they only serve until the feed server answers, so four significant digits are plenty.
Edit RATES and DATE and run this script again to refresh the tables.
"""
import json
import os
from decimal import Decimal, ROUND_HALF_EVEN

DATE = "2026-12-01"

# code, numeric code, name, units per US dollar
RATES = [
    ("AED", "784", "U.A.E Dirham", "3.6725"),
    ("AFN", "971", "Afghan afghani", "68.50"),
    ("ALL", "008", "Albanian lek", "92.40"),
    ("AMD", "051", "Armenian dram", "386.5"),
    ("ANG", "532", "Netherlands Antillean guilder", "1.79"),
    ("AOA", "973", "Angolan kwanza", "912.0"),
    ("ARS", "032", "Argentine peso", "1015"),
    ("AUD", "036", "Australian dollar", "1.536"),
    ("AWG", "533", "Aruban florin", "1.79"),
    ("AZN", "944", "Azerbaijan manat", "1.70"),
    ("BAM", "977", "Bosnia and Herzegovina convertible mark", "1.852"),
    ("BBD", "052", "Barbadian dollar", "2.00"),
    ("BDT", "050", "Bangladeshi taka", "119.6"),
    ("BGN", "975", "Bulgarian lev", "1.852"),
    ("BHD", "048", "Bahrain dinar", "0.376"),
    ("BIF", "108", "Burundian franc", "2955"),
    ("BMD", "060", "Bermudian dollar", "1.00"),
    ("BND", "096", "Brunei dollar", "1.341"),
    ("BOB", "068", "Bolivian boliviano", "6.91"),
    ("BOV", "984", "Bolivian Mvdol", "2.86"),
    ("BRL", "986", "Brazilian real", "5.85"),
    ("BSD", "044", "Bahamian dollar", "1.00"),
    ("BTN", "064", "Bhutanese ngultrum", "84.60"),
    ("BWP", "072", "Botswana pula", "13.62"),
    ("BYN", "933", "Belarusian ruble", "3.27"),
    ("BZD", "084", "Belize dollar", "2.01"),
    ("CAD", "124", "Canadian dollar", "1.401"),
    ("CDF", "976", "Congolese franc", "2860"),
    ("CHE", "947", "WIR euro", "0.882"),
    ("CHF", "756", "Swiss franc", "0.882"),
    ("CHW", "948", "WIR franc", "0.882"),
    ("CLF", "990", "Chilean unidad de fomento", "0.0253"),
    ("CLP", "152", "Chilean peso", "975.0"),
    ("CNY", "156", "Chinese yuan", "7.245"),
    ("COP", "170", "Colombian peso", "4410"),
    ("COU", "970", "Colombian unidad de valor real", "1.163"),
    ("CRC", "188", "Costa Rican colon", "508.0"),
    ("CUC", "931", "Cuban convertible peso", "1.00"),
    ("CUP", "192", "Cuban peso", "24.00"),
    ("CVE", "132", "Cape Verde escudo", "104.4"),
    ("CZK", "203", "Czech koruna", "23.85"),
    ("DJF", "262", "Djiboutian franc", "177.7"),
    ("DKK", "208", "Danish krone", "7.065"),
    ("DOP", "214", "Dominican peso", "60.40"),
    ("DZD", "012", "Algerian dinar", "133.6"),
    ("EGP", "818", "Egyptian pound", "49.70"),
    ("ERN", "232", "Eritrean nakfa", "15.00"),
    ("ETB", "230", "Ethiopian birr", "124.5"),
    ("EUR", "978", "Euro", "0.947"),
    ("FJD", "242", "Fiji dollar", "2.27"),
    ("FKP", "238", "Falkland Islands pound", "0.788"),
    ("FOK", "", "Faroese krona", "7.065"),
    ("GBP", "826", "U.K. pound sterling", "0.788"),
    ("GEL", "981", "Georgian lari", "2.80"),
    ("GGP", "", "Guernsey pound", "0.788"),
    ("GHS", "936", "Ghanaian cedi", "15.30"),
    ("GIP", "292", "Gibraltar pound", "0.788"),
    ("GMD", "270", "Gambian dalasi", "71.00"),
    ("GNF", "324", "Guinean franc", "8620"),
    ("GTQ", "320", "Guatemalan quetzal", "7.71"),
    ("GYD", "328", "Guyanese dollar", "209.2"),
    ("HKD", "344", "Hong Kong dollar", "7.782"),
    ("HNL", "340", "Honduran lempira", "25.30"),
    ("HRK", "191", "Croatian kuna", "7.135"),
    ("HTG", "332", "Haitian gourde", "131.0"),
    ("HUF", "348", "Hungarian forint", "392.0"),
    ("IDR", "360", "Indonesian rupiah", "15870"),
    ("ILS", "376", "Israeli new sheqel", "3.64"),
    ("IMP", "", "Manx pound", "0.788"),
    ("INR", "356", "Indian rupee", "84.60"),
    ("IQD", "368", "Iraqi dinar", "1310"),
    ("IRR", "364", "Iranian rial", "42050"),
    ("ISK", "352", "Icelandic krona", "137.5"),
    ("JEP", "", "Jersey pound", "0.788"),
    ("JMD", "388", "Jamaican dollar", "157.5"),
    ("JOD", "400", "Jordanian dinar", "0.709"),
    ("JPY", "392", "Japanese yen", "150.5"),
    ("KES", "404", "Kenyan shilling", "129.3"),
    ("KGS", "417", "Kyrgyzstan som", "86.80"),
    ("KHR", "116", "Cambodian riel", "4030"),
    ("KID", "", "Kiribati dollar", "1.536"),
    ("KMF", "174", "Comoro franc", "466.0"),
    ("KRW", "410", "South Korean won", "1398"),
    ("KWD", "414", "Kuwaiti dinar", "0.3075"),
    ("KYD", "136", "Cayman Islands dollar", "0.833"),
    ("KZT", "398", "Kazakhstani tenge", "515.0"),
    ("LAK", "418", "Lao kip", "21900"),
    ("LBP", "422", "Lebanese pound", "89500"),
    ("LKR", "144", "Sri Lanka rupee", "290.5"),
    ("LRD", "430", "Liberian dollar", "179.0"),
    ("LSL", "426", "Lesotho loti", "18.10"),
    ("LYD", "434", "Libyan dinar", "4.88"),
    ("MAD", "504", "Moroccan dirham", "10.00"),
    ("MDL", "498", "Moldova lei", "18.20"),
    ("MGA", "969", "Malagasy ariary", "4690"),
    ("MKD", "807", "Macedonian denar", "58.30"),
    ("MMK", "104", "Myanma kyat", "2100"),
    ("MNT", "496", "Mongolian tugrik", "3400"),
    ("MOP", "446", "Macanese pataca", "8.01"),
    ("MRU", "929", "Mauritanian ouguiya", "39.80"),
    ("MUR", "480", "Mauritian rupee", "46.80"),
    ("MVR", "462", "Maldivian rufiyaa", "15.42"),
    ("MWK", "454", "Malawian kwacha", "1735"),
    ("MXN", "484", "Mexican peso", "20.35"),
    ("MXV", "979", "Mexican unidad de inversion", "2.42"),
    ("MYR", "458", "Malaysian ringgit", "4.44"),
    ("MZN", "943", "Mozambican metical", "63.90"),
    ("NAD", "516", "Namibian dollar", "18.10"),
    ("NGN", "566", "Nigerian naira", "1680"),
    ("NIO", "558", "Nicaraguan cordoba", "36.80"),
    ("NOK", "578", "Norwegian krone", "11.05"),
    ("NPR", "524", "Nepalese rupee", "135.4"),
    ("NZD", "554", "New Zealand dollar", "1.689"),
    ("OMR", "512", "Omani rial", "0.385"),
    ("PAB", "590", "Panamanian balboa", "1.00"),
    ("PEN", "604", "Peruvian sol", "3.75"),
    ("PGK", "598", "Papua New Guinean kina", "3.99"),
    ("PHP", "608", "Philippine peso", "58.60"),
    ("PKR", "586", "Pakistani rupee", "277.8"),
    ("PLN", "985", "Polish zloty", "4.07"),
    ("PYG", "600", "Paraguayan guarani", "7810"),
    ("QAR", "634", "Qatari riyal", "3.64"),
    ("RON", "946", "Romanian new leu", "4.71"),
    ("RSD", "941", "Serbian dinar", "110.8"),
    ("RUB", "643", "Russian rouble", "105.0"),
    ("RWF", "646", "Rwandan franc", "1375"),
    ("SAR", "682", "Saudi riyal", "3.75"),
    ("SBD", "090", "Solomon Islands dollar", "8.40"),
    ("SCR", "690", "Seychelles rupee", "13.70"),
    ("SDG", "938", "Sudanese pound", "601.0"),
    ("SEK", "752", "Swedish krona", "10.92"),
    ("SGD", "702", "Singapore dollar", "1.341"),
    ("SHP", "654", "Saint Helena pound", "0.788"),
    ("SLL", "694", "Sierra Leonean leone", "22600"),
    ("SOS", "706", "Somali shilling", "571.0"),
    ("SRD", "968", "Surinamese dollar", "35.40"),
    ("SSP", "728", "South Sudanese pound", "4200"),
    ("STN", "930", "Sao Tome and Principe dobra", "23.20"),
    ("SVC", "222", "Salvadoran colon", "8.75"),
    ("SYP", "760", "Syrian pound", "13000"),
    ("SZL", "748", "Swazi lilangeni", "18.10"),
    ("THB", "764", "Thai baht", "34.30"),
    ("TJS", "972", "Tajikistan ruble", "10.90"),
    ("TMT", "934", "New Turkmenistan manat", "3.50"),
    ("TND", "788", "Tunisian dinar", "3.15"),
    ("TOP", "776", "Tongan pa'anga", "2.38"),
    ("TRY", "949", "Turkish lira", "34.70"),
    ("TTD", "780", "Trinidad Tobago dollar", "6.79"),
    ("TWD", "901", "New Taiwan dollar", "32.45"),
    ("TZS", "834", "Tanzanian shilling", "2640"),
    ("UAH", "980", "Ukrainian hryvnia", "41.60"),
    ("UGX", "800", "Ugandan shilling", "3680"),
    ("USD", "840", "U.S. Dollar", "1"),
    ("USN", "997", "U.S. Dollar (next day)", "1"),
    ("UYI", "940", "Uruguay peso en unidades indexadas", "7.08"),
    ("UYU", "858", "Uruguayan peso", "43.40"),
    ("UZS", "860", "Uzbekistan sum", "12850"),
    ("VES", "928", "Venezuelan bolivar", "47.50"),
    ("VND", "704", "Vietnamese dong", "25350"),
    ("VUV", "548", "Vanuatu vatu", "120.5"),
    ("WST", "882", "Samoan tala", "2.78"),
    ("XAF", "950", "Central African CFA franc", "621.2"),
    ("XAG", "961", "Silver (troy ounce)", "0.0327"),
    ("XAU", "959", "Gold (troy ounce)", "0.000378"),
    ("XBA", "955", "European Composite Unit", "0.947"),
    ("XBB", "956", "European Monetary Unit", "0.947"),
    ("XBC", "957", "European Unit of Account 9", "0.947"),
    ("XBD", "958", "European Unit of Account 17", "0.947"),
    ("XCD", "951", "East Caribbean dollar", "2.70"),
    ("XDR", "960", "Special drawing rights", "0.759"),
    ("XOF", "952", "West African CFA franc", "621.2"),
    ("XPD", "964", "Palladium (troy ounce)", "0.00103"),
    ("XPF", "953", "CFP franc", "113.0"),
    ("XPT", "962", "Platinum (troy ounce)", "0.00106"),
    ("XSU", "994", "Sucre", "0.759"),
    ("XUA", "965", "ADB unit of account", "0.759"),
    ("YER", "886", "Yemeni rial", "250.0"),
    ("ZAR", "710", "South African rand", "18.10"),
    ("ZMW", "967", "Zambian kwacha", "26.90"),
    ("ZWL", "932", "Zimbabwean dollar", "322.0"),
]
# XTS (reserved for testing) and XXX (no currency) have no exchange rate, so no table lists them.

PLACES = Decimal("0.000001")


def table(target):
    per_usd = {code: Decimal(rate) for code, _, _, rate in RATES}
    base = per_usd[target]
    feeds = {}
    for code, numeric, name, _ in RATES:
        rate = per_usd[code] / base
        # keep at least four significant digits for the precious metals
        places = PLACES if rate >= 1 else Decimal(1).scaleb(min(-6, rate.adjusted() - 5))
        rate = rate.quantize(places, rounding=ROUND_HALF_EVEN).normalize()
        inverse = (1 / rate).quantize(Decimal(1).scaleb(min(-6, (1 / rate).adjusted() - 5)), rounding=ROUND_HALF_EVEN).normalize()
        feeds[code.lower()] = {
            "code": code, "alphaCode": code, "numericCode": numeric, "name": name,
            "rate": rate, "date": DATE, "inverseRate": inverse,
        }
    return feeds


class DecimalEncoder(json.JSONEncoder):
    def iterencode(self, o, _one_shot=False):
        return super().iterencode(self._plain(o), _one_shot)

    def _plain(self, o):
        if isinstance(o, dict):
            return {k: self._plain(v) for k, v in o.items()}
        if isinstance(o, Decimal):
            return RawNumber(format(o, "f"))
        return o


class RawNumber(float):
    def __new__(cls, text):
        value = super().__new__(cls, text)
        value.text = text
        return value

    def __repr__(self):
        return self.text


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "data", "currency")
    os.makedirs(root, exist_ok=True)
    for target in ("USD", "EUR"):
        doc = {
            "kind": "currency-feed",
            "comment": f"Exchange rates against {target} shipped with the game, used until the feed server answers. "
                       "Made by scripts/make_currency_feeds.py; edit that and run it again.",
            "currency": target,
            "date": DATE,
            "feeds": table(target),
        }
        text = json.dumps(doc, indent=2, ensure_ascii=False, cls=DecimalEncoder)
        with open(os.path.join(root, target.lower() + ".json"), "w", encoding="utf-8") as f:
            f.write(text + "\n")


if __name__ == "__main__":
    main()
