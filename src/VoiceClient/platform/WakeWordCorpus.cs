/*
 * Supplies the texts, voices, speeds and pitches that synthetic speech is requested with, as two
 * fixed instances, Training and HeldOut. WakeWordEvaluation and WakeWordConditions draw from
 * HeldOut: Request turns a text into a SynthRequest by picking a voice through Voice and then a
 * speed and a pitch, and Compose builds filler sentences from the word lists. Randomness comes
 * from the caller's Random, so a seed fixes the outcome only while the lists and the order of the
 * draws stay as they are. Both instances are shared, so callers must treat the arrays as
 * read-only.
 */
namespace VoiceClient.Platform;

/// <summary>
/// Texts and voices for synthetic training and evaluation data. The training split and the held-out split
/// share no sentence, no word list entry used for composed sentences, and no voice variant, so held-out
/// figures measure what the head never saw.
/// </summary>
public sealed class WakeWordCorpus
{
    /// <summary>
    /// Suffixes that Voice appends to the Mandarin base voice; "" leaves it plain. The list must
    /// not be empty, since the random index 0 would then be out of range. A suffix used in one
    /// split must stay out of both language lists of the other.
    /// </summary>
    public required string[] MandarinVariants { get; init; }
    public required string[] EnglishVariants { get; init; }
    /// <summary>
    /// Some sentences hold words close to the default phrase on purpose, such as 白云 or 花朵. One that
    /// contains the whole phrase is skipped when WakeWordEvaluation builds its negatives.
    /// </summary>
    public required string[] ChineseSentences { get; init; }
    public required string[] EnglishSentences { get; init; }
    /// <summary>
    /// Compose joins these without a separator, so two neighbours can form text that neither entry
    /// holds. The negatives are therefore checked for the phrase after composing, not word by word.
    /// </summary>
    public required string[] ChineseWords { get; init; }
    public required string[] EnglishWords { get; init; }
    /// <summary>Words that share a syllable with the default phrase.</summary>
    public required string[] NearWords { get; init; }
    /// <summary>Sentence starts and ends a phrase is embedded in ("{0}" = the phrase).</summary>
    public required string[] ChineseCarriers { get; init; }
    /// <summary>
    /// WakeWordEvaluation cuts a carrier at its first "{0}" and synthesizes the two sides apart:
    /// "hi {0} how are you" gives "hi" and "how are you". A carrier without the marker would make
    /// that slicing throw. Carriers are taken in turn, so a run with fewer clips than carriers
    /// leaves the last ones out.
    /// </summary>
    public required string[] EnglishCarriers { get; init; }
    /// <summary>
    /// Both ends are included. WakeWordConditions overrides the drawn value for its slow (80 to
    /// 105) and fast (240 to 320) clips, which fall outside the range of either split.
    /// </summary>
    public required (int Min, int Max) Speed { get; init; }
    /// <summary>
    /// Both ends are included, as for Speed; the child (85 to 99) and deep (0 to 15) conditions
    /// replace it with values outside either range.
    /// </summary>
    public required (int Min, int Max) Pitch { get; init; }

    /// <summary>
    /// Before adding a sentence, composing word or voice suffix here, check that HeldOut lacks it,
    /// or the held-out figures stop measuring unseen data.
    /// </summary>
    public static WakeWordCorpus Training { get; } = new()
    {
        MandarinVariants = new[] { "", "+m1", "+m2", "+m3", "+m4", "+f1", "+f2", "+f3", "+f4", "+klatt", "+klatt2", "+Andy", "+Annie", "+edward", "+linda", "+robert",
            // More speakers than the held-out split has: a head that has heard many voices fires less on a new one.
            "+Alex", "+Andrea", "+Denis", "+Diogo", "+Gene", "+Hugo", "+Jacky", "+Lee", "+Marco", "+Michael", "+adam", "+anika",
            "+aunty", "+belinda", "+benjamin", "+boris", "+caleb", "+david", "+ed", "+grandma", "+grandpa", "+gustave", "+iven", "+m8",
            "+max", "+norbert", "+paul", "+pedro", "+quincy", "+rob", "+sandro", "+shelby", "+travis", "+victor", "+zac" },
        EnglishVariants = new[] { "", "+m1", "+m3", "+f1", "+f3", "+klatt", "+Andy", "+Annie", "+Alex", "+Gene", "+Hugo", "+Lee", "+adam",
            "+aunty", "+belinda", "+boris", "+david", "+grandma", "+iven", "+m8", "+norbert", "+quincy", "+shelby", "+travis", "+zac" },
        ChineseSentences = new[]
        {
            "今天天气很好，我们出去走走吧", "你吃过晚饭了吗", "明天早上八点开会", "请把灯关掉", "这本书非常有意思",
            "我想听一首轻松的音乐", "外面下雨了，记得带伞", "周末我们去公园散步", "帮我查一下明天的天气", "这个问题有点复杂",
            "我刚刚到家", "你今天过得怎么样", "我们晚上吃火锅吧", "地铁站离这里不远", "他每天早上跑步",
            "这家店的咖啡很好喝", "我忘了带钥匙", "请问洗手间在哪里", "孩子们在院子里玩", "电脑又死机了",
            "天上的白云飘来飘去", "花园里开了一朵红花", "今天多云转晴", "我去过云南旅游", "她的耳朵很灵",
            "春天的花朵真漂亮", "山上飘着一片白云", "明天多云，有小雨", "云南的米线很好吃", "树上开着一朵朵小花",
        },
        EnglishSentences = new[]
        {
            "what time is it right now", "could you turn the music down a little", "I will be home late tonight",
            "the meeting starts at nine tomorrow", "please remind me to call my mother", "it is raining outside again",
            "let us go for a walk in the park", "I forgot my keys at the office", "how was your day today",
            "the train leaves in ten minutes", "can you read me the news", "this coffee is really good",
            "the clouds are moving fast today", "I saw a cloud shaped like a dog", "we should order some food",
            "my phone battery is almost empty", "turn on the lights in the kitchen", "the weather looks cloudy",
        },
        ChineseWords = new[]
        {
            "我们", "今天", "明天", "已经", "可以", "知道", "时候", "工作", "朋友", "学校", "电话", "音乐", "晚上", "早上",
            "喜欢", "觉得", "问题", "事情", "东西", "地方", "开始", "结束", "回家", "看看", "休息", "准备", "应该", "因为",
            "所以", "但是", "还有", "非常", "一起", "吃饭", "睡觉", "天气", "下雨", "太阳", "月亮", "星星", "花园", "窗户",
        },
        EnglishWords = new[]
        {
            "hello", "yes", "no", "okay", "thanks", "water", "music", "weather", "today", "tomorrow", "window", "open",
            "close", "stop", "play", "light", "cloud", "sunny", "morning", "dinner", "coffee", "phone", "friend", "great",
        },
        NearWords = new[]
        {
            "白云", "花朵", "多云", "云南", "一朵", "耳朵", "云彩", "朵朵", "乌云", "云层", "运动", "晕倒", "云", "朵", "多",
            "躲", "允许", "多少", "花骨朵", "云海", "韵母", "孕妇", "舵手", "夺走", "云南白药", "白云山", "彩云", "一朵花",
        },
        ChineseCarriers = new[] { "{0}你好", "嘿{0}", "{0}，我们聊聊天", "你好{0}，在吗", "{0}{0}", "小{0}" },
        EnglishCarriers = new[] { "hey {0}", "{0} are you there", "hello {0}", "ok {0} let us talk" },
        Speed = (110, 230),
        Pitch = (20, 80),
    };

    /// <summary>
    /// Has no "" variant because the plain voices belong to Training. Near words are outside the
    /// separation: 白云 and 多云, for example, are in both splits. Speed and pitch lie inside the
    /// training ranges. Adding or reordering entries changes what a given seed picks, so scores
    /// from before and after such an edit come from different clips.
    /// </summary>
    public static WakeWordCorpus HeldOut { get; } = new()
    {
        MandarinVariants = new[] { "+m5", "+m6", "+m7", "+f5", "+klatt3", "+klatt4", "+Alicia", "+Mike", "+john", "+steph" },
        EnglishVariants = new[] { "+m5", "+m7", "+f5", "+klatt3", "+Mike", "+steph" },
        ChineseSentences = new[]
        {
            "我下午要去超市买菜", "这部电影我已经看过两遍了", "你能帮我设置一个闹钟吗", "楼下的快递到了", "最近工作特别忙",
            "我们下个月去海边度假", "妈妈做的饺子最好吃", "这条路晚上车很多", "请把窗户打开透透气", "小猫在沙发上睡觉",
            "天边飘过几朵白云", "云南的风景很美", "明天多云，气温二十度", "她摘了一朵花送给我", "花朵在阳光下开放",
            "今天是晴天还是多云", "我的耳朵有点疼", "乌云来了，快回家", "云层很厚，看不见太阳", "运动以后要多喝水",
            "你知道现在几点了吗", "他说话的声音很好听", "冰箱里还有牛奶", "我们一起去图书馆吧", "这道题我不会做",
            "火车晚点了半个小时", "周日我想在家休息", "电梯坏了，只能走楼梯", "奶奶在阳台上浇花", "明年我想学游泳",
        },
        EnglishSentences = new[]
        {
            "where did I put my glasses", "please set a timer for five minutes", "the sky is full of white clouds",
            "we are going to the beach next week", "dinner will be ready in an hour", "can you spell that word for me",
            "the bus was late again this morning", "I need to buy some milk and bread", "there is a cloud over the hill",
            "tell me a short story", "the children are playing in the garden", "my brother lives in another city",
            "I like to read before I sleep", "this song reminds me of summer", "the shop closes at eight",
            "it will be cloudy with some rain", "open the door please", "we watched a movie last night",
        },
        ChineseWords = new[]
        {
            "他们", "昨天", "后天", "现在", "需要", "希望", "医院", "公司", "老师", "学生", "手机", "电视", "中午", "下午",
            "认为", "打算", "办法", "情况", "衣服", "城市", "继续", "完成", "出门", "听听", "锻炼", "安排", "必须", "如果",
            "然后", "而且", "也许", "特别", "一直", "喝水", "起床", "气温", "刮风", "彩虹", "山峰", "河流", "公园", "桌子",
        },
        EnglishWords = new[]
        {
            "hi", "sure", "never", "right", "please", "bread", "radio", "forecast", "tonight", "yesterday", "door", "start",
            "finish", "wait", "pause", "lamp", "clouds", "rainy", "evening", "lunch", "tea", "laptop", "neighbor", "fine",
        },
        NearWords = new[]
        {
            "白云", "花朵", "多云", "云南", "一朵", "云彩", "耳朵", "云端", "云雾", "运气", "匀速", "多么", "躲开",
            "一朵云", "云游", "晕车", "朵拉", "多余", "云霄", "浮云", "云计算", "花朵朵", "陨石", "多谢",
        },
        ChineseCarriers = new[] { "{0}，帮我开灯", "喂，{0}", "{0}你在听吗", "我叫你呢{0}", "好的{0}" },
        EnglishCarriers = new[] { "{0} please", "hi {0} how are you", "listen {0}" },
        Speed = (120, 220),
        Pitch = (25, 75),
    };

    /// <summary>A sentence composed from the word lists: 3 to 8 words, Chinese or English.</summary>
    public string Compose(Random r, bool chinese)
    {
        var words = chinese ? ChineseWords : EnglishWords;
        // The upper bound of Next is exclusive, so 9 gives at most 8 words.
        int n = r.Next(3, 9);
        var parts = new string[n];
        // Words are drawn with replacement, so one may occur twice in a sentence.
        for (int i = 0; i < n; i++) parts[i] = words[r.Next(words.Length)];
        return string.Join(chinese ? "" : " ", parts);
    }

    /// <summary>
    /// The language flag picks the voice independently of the text: the accent condition passes
    /// false to have an English voice read a Chinese phrase's pinyin.
    /// </summary>
    public string Voice(Random r, bool chinese)
    {
        var variants = chinese ? MandarinVariants : EnglishVariants;
        return (chinese ? WakeWordSynth.MandarinVoice : WakeWordSynth.EnglishVoice) + variants[r.Next(variants.Length)];
    }

    /// <summary>
    /// Arguments are evaluated left to right, so each call draws voice, speed and pitch in that
    /// order; another draw in between would shift every later value of the same seed. The + 1 makes
    /// Max reachable: for HeldOut, Next(120, 221) yields 120 to 220.
    /// </summary>
    public SynthRequest Request(Random r, string text, bool chinese) =>
        new(text, Voice(r, chinese), r.Next(Speed.Min, Speed.Max + 1), r.Next(Pitch.Min, Pitch.Max + 1));
}
