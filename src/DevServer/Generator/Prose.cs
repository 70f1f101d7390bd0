/*
 * Writes the Thai text for items and museums by joining fixed sentences from the data with
 * sentences picked from template arrays. Describe chooses the arrays by the item's kind and fills
 * their {placeholders} through one local function; DescribeMuseum builds its text directly. Every
 * choice comes from the Rng passed in, so the same data and Rng state give the same text, and
 * adding, removing or reordering a draw or a template changes what follows.
 */
namespace Quillon.DevServer.Generator;

/// <summary>Thai descriptions: a sentence of the item's own, framed by sentences picked from templates.</summary>
internal static class Prose
{
    static readonly string[] ArtifactOpenings =
    [
        "{name} มีอายุราว {age} ปี",
        "{name} สันนิษฐานว่าสร้างขึ้นในราวพุทธศตวรรษที่ {century}",
        "{name} ได้มาจากการขุดค้นทางโบราณคดีเมื่อปี พ.ศ. {year}",
        "{name} ได้รับมอบจากชาวบ้านในชุมชนใกล้เคียงเมื่อปี พ.ศ. {year}",
        "{name} เป็นหนึ่งในสมบัติชิ้นสำคัญของ{museum}",
    ];

    /// <summary>
    /// These have no placeholders, yet they pass through Fill like the others and so use up its
    /// draws.
    /// </summary>
    static readonly string[] ArtifactMeanings =
    [
        "ชิ้นงานนี้สะท้อนฝีมือของช่างท้องถิ่นที่สืบทอดกันมาหลายชั่วอายุคน",
        "รูปทรงและลวดลายช่วยให้เราเข้าใจวิถีชีวิตและความเชื่อของผู้คนในยุคนั้น",
        "นับเป็นหลักฐานสำคัญที่แสดงถึงการติดต่อค้าขายกับดินแดนใกล้เคียง",
        "ได้รับการอนุรักษ์ไว้อย่างดีและเป็นชิ้นงานที่ผู้ชมให้ความสนใจมากที่สุดชิ้นหนึ่ง",
        "นักวิชาการยังคงศึกษาที่มาและความหมายของชิ้นงานนี้อย่างต่อเนื่อง",
    ];

    static readonly string[] ArtifactDisplays =
    [
        "ปัจจุบันจัดแสดงอยู่ที่{hall} {museum}",
        "ผู้ชมสามารถชมของจริงได้ที่{hall} {museum}",
    ];

    static readonly string[] SiteOpenings =
    [
        "{name} ตั้งอยู่ห่างจาก{museum}ไปทางทิศ{direction}ราว {km} กิโลเมตร",
        "{name} เป็นแหล่งเรียนรู้สำคัญของจังหวัด{province}",
        "{name} เป็นสถานที่ที่ผู้มาเยือนจังหวัด{province}ไม่ควรพลาด",
    ];

    static readonly string[] SiteNotes =
    [
        "ช่วงเวลาที่งดงามที่สุดคือยามเช้าตรู่และยามพระอาทิตย์ตกดิน",
        "เปิดให้เข้าชมทุกวันตั้งแต่เวลา 08.30 ถึง 16.30 น.",
        "ได้รับการขึ้นทะเบียนเป็นแหล่งมรดกทางวัฒนธรรมของจังหวัด{province}เมื่อปี พ.ศ. {year}",
        "ชาวบ้านในละแวกนี้ร่วมกันดูแลรักษาพื้นที่ให้สะอาดและร่มรื่นอยู่เสมอ",
    ];

    static readonly string[] LivingOpenings =
    [
        "{name} เป็นภูมิปัญญาที่ชาวจังหวัด{province}สืบทอดกันมายาวนาน",
        "{name} เป็นมรดกทางวัฒนธรรมที่ยังมีชีวิตอยู่ในชุมชนจนถึงทุกวันนี้",
        "{name} เป็นวิถีปฏิบัติที่ผูกพันกับชีวิตของผู้คนในท้องถิ่นมาหลายชั่วอายุคน",
    ];

    static readonly string[] LivingNotes =
    [
        "{museum}จัดการสาธิตให้ผู้ชมได้เห็นขั้นตอนจริงทุกวัน{days}",
        "ปัจจุบันมีคนรุ่นใหม่ร่วมกันฝึกฝนเพื่อไม่ให้ภูมิปัญญานี้สูญหาย",
        "ผู้สนใจสามารถลงทะเบียนเข้าร่วมกิจกรรมได้ที่จุดประชาสัมพันธ์ของพิพิธภัณฑ์",
    ];

    /// <summary>
    /// Follows the Thai word for direction in the template, so the entries leave that word out.
    /// </summary>
    static readonly string[] Directions = ["เหนือ", "ใต้", "ตะวันออก", "ตะวันตก", "ตะวันออกเฉียงเหนือ", "ตะวันตกเฉียงใต้"];
    /// <summary>
    /// Follows the Thai for "every day of" in the template, so the first day in each entry has no
    /// prefix of its own.
    /// </summary>
    static readonly string[] Days = ["เสาร์และอาทิตย์", "ศุกร์ถึงอาทิตย์", "อาทิตย์", "พุธและเสาร์"];

    public static string Describe(ItemPlan item, Rng rng)
    {
        var def = item.Def;
        // All the arguments are evaluated on each call, whether or not the template holds the
        // placeholder, so one Fill takes six draws. With the pick of the template before it a
        // sentence costs seven, making 21 for an artifact and 14 for the other kinds. A new random
        // placeholder here shifts all later draws. Ages come out as multiples of 50 from 150 to
        // 850, and years run from 2490 to 2561 because the upper bound is exclusive.
        string Fill(string template) => template
            .Replace("{name}", def.Name)
            .Replace("{museum}", item.Museum.Name)
            .Replace("{hall}", item.Hall.Def.Name)
            .Replace("{province}", item.Museum.Province)
            .Replace("{age}", (rng.Int(3, 18) * 50).ToString())
            .Replace("{century}", rng.Int(16, 24).ToString())
            .Replace("{year}", rng.Int(2490, 2562).ToString())
            .Replace("{km}", rng.Int(2, 36).ToString())
            .Replace("{direction}", rng.Pick(Directions))
            .Replace("{days}", rng.Pick(Days));
        // The item's own Detail goes in as it is, without Fill, so placeholders in it would stay
        // visible. Kinds other than Artifact and Site fall through to the living-heritage
        // templates.
        var sentences = def.Kind switch
        {
            ItemKind.Artifact => new[] { Fill(rng.Pick(ArtifactOpenings)), def.Detail, Fill(rng.Pick(ArtifactMeanings)), Fill(rng.Pick(ArtifactDisplays)) },
            ItemKind.Site => [Fill(rng.Pick(SiteOpenings)), def.Detail, Fill(rng.Pick(SiteNotes))],
            _ => [Fill(rng.Pick(LivingOpenings)), def.Detail, Fill(rng.Pick(LivingNotes))],
        };
        return string.Join(" ", sentences);
    }

    public static string DescribeMuseum(MuseumDef museum, int itemCount, Rng rng)
    {
        // With a floor map the text counts halls and itemCount is not used. The two storeys are
        // part of the wording, not read from the museum.
        string rooms = museum.FloorMap
            ? $"ภายในมีห้องจัดแสดง {museum.Halls.Length} ห้องบนอาคารสองชั้น"
            : $"ภายในจัดแสดงวัตถุและเรื่องราวกว่า {itemCount} รายการ";
        string[] hours =
        [
            "เปิดให้เข้าชมวันอังคารถึงวันอาทิตย์ เวลา 09.00 ถึง 16.00 น.",
            "เปิดให้เข้าชมทุกวัน เวลา 08.30 ถึง 16.30 น. ยกเว้นวันหยุดนักขัตฤกษ์",
            "เปิดให้เข้าชมวันพุธถึงวันอาทิตย์ เวลา 10.00 ถึง 17.00 น.",
        ];
        return $"{museum.About} {rooms} {rng.Pick(hours)}";
    }
}
