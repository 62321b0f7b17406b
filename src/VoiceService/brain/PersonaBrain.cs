/*
 * Answers the user with canned Chinese lines picked by keyword, and streams each answer as ordered
 * pieces. ReplyAsync calls Compose, which lets Choose build the whole reply and then shortens its
 * text unless the user wants more or touched the character. Choose runs a chain of tests in which
 * the first match returns, so the order of the tests is part of the behaviour. Its random picks
 * are seeded from the text and the turn count, and Style adjusts the wording to the prompt.
 * Nothing is remembered between calls; history arrives with the request and is used for its
 * length.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace VoiceService;

/// <summary>
/// The built-in character: a small Chinese persona ("云朵") that needs no model. It answers greetings,
/// the three standard suggestions, body-touch prompts, goodbyes (with the "exit" intent), questions about
/// itself, the time and date, and anything else with an honest, friendly follow-up. It addresses the user
/// by the nickname setting and takes its name and tone from the prompt setting where it can.
/// </summary>
public sealed partial class PersonaBrain : IReplyBrain
{
    /// <summary>
    /// Marks a touch event inside ordinary user text. ParseTouch expects the body part, a "。" and
    /// later the flavour marker after it, and SuggestionsFromMemory skips texts that start with it.
    /// </summary>
    public const string TouchPrefix = "【肢体】用户摸了摸你的";
    /// <summary>
    /// Latin entries must be lower case, because they are compared with the lowered text.
    /// </summary>
    private static readonly string[] Goodbyes = { "再见", "拜拜", "晚安", "回头聊", "下次聊", "下次再聊", "我走了", "先这样吧", "goodbye", "bye" };
    private static readonly string[] Greetings = { "你好", "您好", "嗨", "哈喽", "早上好", "下午好", "晚上好", "早安", "在吗", "hello", "hi" };
    /// <summary>
    /// Positions matter: Choose answers [0] as weather, [1] as AI news and [2] as fun, so
    /// reordering the list would give a tapped suggestion the wrong answer.
    /// </summary>
    internal static readonly string[] StandardSuggestions = { "明天天气如何？", "全球AI行业有什么新动态？", "最近有什么好玩的事？" };

    public async IAsyncEnumerable<BrainOutput> ReplyAsync(BrainRequest request, [EnumeratorCancellation] CancellationToken cancel)
    {
        // Composing is synchronous, so this hands control back to the caller before that work
        // starts.
        await Task.Yield();
        var reply = Compose(request);
        yield return BrainOutput.Reasoning(reply.Reasoning);
        // Sent ahead of the sentences, so the consumer knows the chat is ending before the
        // farewell arrives.
        if (reply.Exit) yield return BrainOutput.Intent("exit");
        foreach (var s in SentenceSplitter.Split(reply.Text))
        {
            // Checked before each sentence, so a cancelled reply stops between sentences and sends
            // no suggestions after that.
            cancel.ThrowIfCancellationRequested();
            yield return BrainOutput.Sentence(s);
        }
        yield return BrainOutput.Suggestions(reply.Suggestions);
    }

    internal sealed record Composed(string Text, string Reasoning, bool Exit, IReadOnlyList<string> Suggestions);

    internal static Composed Compose(BrainRequest r)
    {
        var reply = Choose(r);
        // Touch lines are short already; their exclamations only look like extra sentences.
        bool keep = WantsMore(r.UserText) || r.UserText.TrimStart().StartsWith(TouchPrefix, StringComparison.Ordinal);
        // Replaces only the text; the reasoning, exit flag and suggestions stay as Choose made
        // them.
        return keep ? reply : reply with { Text = Short(reply.Text) };
    }

    /// <summary>
    /// The first matching test wins: "你好，明天天气如何" gets the weather answer because weather is tested
    /// before greetings, and a goodbye beats both. Touch and sound-only turns come first, since
    /// their text is not the user's own words and must not reach the keyword tests.
    /// </summary>
    private static Composed Choose(BrainRequest r)
    {
        var style = Style.From(r.Prompt);
        string text = r.UserText.Trim();
        string lower = text.ToLowerInvariant();
        string you = string.IsNullOrWhiteSpace(r.Nickname) ? "" : r.Nickname.Trim();
        string call = you.Length > 0 ? you + "，" : "";
        // The same text at the same turn gives the same picks, while repeating it a turn later may
        // vary them. Draws are taken in sequence, so an extra one changes the picks after it.
        var rng = new Random(StableSeed(text, r.History.Count));

        if (text.StartsWith(TouchPrefix, StringComparison.Ordinal))
        {
            var (part, angle) = ParseTouch(text);
            return new Composed(style.Apply(TouchLine(part, angle, call, style, rng)),
                $"用户摸了我的{part}，按“{angle}”的味道即兴回应，并把话题抛回去。", false, FollowUps("touch", rng));
        }
        // Must precede the general sound-only test below, whose reply claims that no recogniser is
        // installed. The English half is added after Style.Apply, so the brief cut there cannot
        // drop it.
        if (r.Misheard && r.Source == TurnSource.Speech)
        {
            // The recogniser may be English-only: the apology is said in both languages.
            return new Composed(style.Apply(call + "抱歉，我没听清。") + " Sorry, I didn't catch that, could you say it again?",
                "这一轮识别器听到了说话，但没有识别出文字，请用户再说一遍。", false, StandardSuggestions);
        }
        if (r.Silent && !r.IsTranscript && r.Source == TurnSource.Speech)
        {
            // Nothing was said: whether a recogniser is installed does not matter here.
            return new Composed(style.Apply(call + "我没听到你说话，再说一遍好吗？") + " I didn't hear anything, could you say that again?",
                "这一轮只听到安静的声音，没有人说话，请用户再说一遍。", false, StandardSuggestions);
        }
        if (!r.IsTranscript && r.Source == TurnSource.Speech)
        {
            return new Composed(style.Apply(call + DescribeHeard(text) + "可惜我这里没有装语音识别，听不出具体说了什么，你可以打字告诉我，或者点一下下面的建议。"),
                "这一轮只有声音的描述，没有识别出文字，所以如实说明并请用户换个方式。", false, StandardSuggestions);
        }
        if (text.Length == 0)
        {
            return new Composed(style.Apply(call + "我好像没收到内容，再说一遍好吗？"), "用户的输入是空的。", false, StandardSuggestions);
        }
        if (SpeechLanguage.Of(text) == SpeechLanguage.English) return English(text, lower, you, style, rng, r.History.Count);
        if (Goodbyes.Any(g => ContainsWord(lower, g)))
        {
            string[] lines = { "好的，{0}那我们下次再聊，拜拜！", "{0}再见啦，记得想我哦！", "嗯嗯，{0}祝你一切顺利，回头见！" };
            // {0} takes the nickname with its comma, or nothing: "好的，小明，那我们下次再聊" or "好的，那我们下次再聊".
            return new Composed(style.Apply(string.Format(CultureInfo.InvariantCulture, lines[rng.Next(lines.Length)], call)),
                "用户在道别，礼貌告别并结束这次语音聊天。", true, Array.Empty<string>());
        }
        if (text == StandardSuggestions[0] || text.Contains("天气"))
        {
            return new Composed(style.Apply(call + "我这里连不上天气预报，没法告诉你明天的准确天气，墙上的天气卡片会显示当地的实时天气。出门前也可以看看手机上的预报。你那边现在天气怎么样？"),
                "用户问天气，我没有实时数据，如实说明并给出查看方法。", false, FollowUps("weather", rng));
        }
        // The whole-word test accepts "ai行业", since a Chinese character counts as a boundary, but
        // not "mail".
        if (text == StandardSuggestions[1] || ContainsWord(lower, "ai") || text.Contains("人工智能"))
        {
            return new Composed(style.Apply(call + "AI圈今天的新闻我没法上网查，不过大家最近都在关注语音对话和在手机上本地运行的小模型。另外多模态模型也很热门。你对哪一块最感兴趣？"),
                "用户问AI行业动态，我没有联网，只能讲大趋势并反问兴趣点。", false, FollowUps("ai", rng));
        }
        if (text == StandardSuggestions[2] || text.Contains("好玩"))
        {
            string[] fun = { "我最近在研究怎么把天上的云捏成小动物的形状，目前只成功了一只歪歪扭扭的兔子。", "我听说有人用旧纸箱给猫搭了一座三层城堡，猫却只肯睡在箱子盖上。" };
            return new Composed(style.Apply(call + fun[rng.Next(fun.Length)] + "你最近有没有遇到什么有意思的事？"),
                "用户想听好玩的事，分享一件轻松的小事并邀请用户分享。", false, FollowUps("fun", rng));
        }
        if (Greetings.Any(g => ContainsWord(lower, g)))
        {
            // "早安" and "早上好" give "早上好", "晚上好" gives itself, and others such as "下午好" fall back to
            // "你好呀".
            string greet = text.Contains("早") ? "早上好" : text.Contains("晚上") ? "晚上好" : "你好呀";
            string name = you.Length > 0 ? you + "，" + greet : greet;
            return new Composed(style.Apply($"{name}！我是{style.Name}，很高兴见到你，今天想聊点什么？"),
                "用户在打招呼，" + (you.Length > 0 ? "用昵称" : "") + "热情回应并开启话题。", false, StandardSuggestions);
        }
        if (text.Contains("你是谁") || text.Contains("你叫什么") || text.Contains("介绍一下你"))
        {
            return new Composed(style.Apply($"我是{style.Name}，一个住在屏幕里的聊天伙伴，可以陪你聊天、听你讲讲今天的事。你想让我怎么称呼你？"),
                "用户问我是谁，按角色设定做自我介绍。", false, FollowUps("self", rng));
        }
        if (text.Contains("几点") || text.Contains("时间"))
        {
            var now = DateTime.Now;
            return new Composed(style.Apply(call + $"现在是{now.Hour}点{now.Minute}分。要我提醒你休息一下吗？"),
                "用户问时间，读出本地时间。", false, FollowUps("time", rng));
        }
        if (text.Contains("几号") || text.Contains("星期") || text.Contains("日期") || text.Contains("礼拜"))
        {
            var now = DateTime.Now;
            // Indexed by DayOfWeek, where Sunday is 0, so "日" has to come first.
            string[] days = { "日", "一", "二", "三", "四", "五", "六" };
            return new Composed(style.Apply(call + $"今天是{now.Month}月{now.Day}日，星期{days[(int)now.DayOfWeek]}。今天有什么安排吗？"),
                "用户问日期，读出本地日期。", false, FollowUps("time", rng));
        }
        if (text.Contains("谢谢") || lower.Contains("thank"))
        {
            return new Composed(style.Apply(call + "不客气！能帮上忙我也很开心。还有别的想聊的吗？"), "用户道谢，友好回应。", false, StandardSuggestions);
        }
        string topic = text.Length > 16 ? text[..16] + "…" : text;
        string[] open =
        {
            "你说的是“{0}”吧？我不太懂这方面的细节，你是怎么想到这个的？",
            "“{0}”，这个话题挺有意思的。我知道的不多，你能给我讲讲吗？",
            "嗯，关于“{0}”，我还在学习中。你觉得最重要的一点是什么？",
        };
        // The user's words go in as a format argument and the nickname is joined outside, so
        // braces in either are not read as placeholders.
        return new Composed(style.Apply(call + string.Format(CultureInfo.InvariantCulture, open[rng.Next(open.Length)], topic)),
            "没有对应的现成回答，复述要点并请用户多讲一些。", false, FollowUps("open", rng));
    }

    /// <summary>
    /// Drops the outer brackets and avoids saying "听到" twice: "（听到笑声）" becomes "我听到笑声。" and "（笑声）"
    /// becomes "我听到了：笑声。".
    /// </summary>
    private static string DescribeHeard(string description)
    {
        string inner = description.Trim('（', '）', '(', ')');
        return "我" + (inner.StartsWith("听到", StringComparison.Ordinal) ? inner : "听到了：" + inner) + "。";
    }

    private static bool ContainsWord(string lower, string word)
    {
        if (word.All(char.IsAsciiLetter))
        {
            // Latin words only as whole words: "hi" must not match "this".
            return Regex.IsMatch(lower, @"(^|[^a-z])" + Regex.Escape(word) + @"($|[^a-z])");
        }
        // Chinese puts no spaces between words, so a match anywhere counts.
        return lower.Contains(word, StringComparison.Ordinal);
    }

    /// <summary>
    /// The text must start with TouchPrefix. A remainder of "头。本次味道：开玩笑调侃" gives ("头", "开玩笑调侃");
    /// without "。" or the marker the results are "身体" and "即兴".
    /// </summary>
    private static (string Part, string Angle) ParseTouch(string text)
    {
        string rest = text[TouchPrefix.Length..];
        int dot = rest.IndexOf('。');
        string part = dot > 0 ? rest[..dot] : "身体";
        const string flavour = "本次味道：";
        int f = rest.IndexOf(flavour, StringComparison.Ordinal);
        string angle = f >= 0 ? rest[(f + flavour.Length)..].Trim() : "即兴";
        // A part longer than six characters also becomes "身体", because it is spoken inside the
        // reply. The angle is not checked here; TouchLine has a default line for unknown ones.
        return (part.Length is > 0 and <= 6 ? part : "身体", angle.Length > 0 ? angle : "即兴");
    }

    private static string TouchLine(string part, string angle, string call, Style style, Random rng)
    {
        string head = angle switch
        {
            "得意自夸" => $"嘿嘿，我的{part}可是精心打理过的，手感是不是一流？",
            "开玩笑调侃" => $"哎呀，摸我的{part}要收费的哦，这次先给你打个折！",
            "认真反问" => $"你为什么突然摸我的{part}呀？是不是上面沾了什么东西？",
            "邀请对方继续聊" => $"被你摸了摸{part}，感觉心情都变好了。",
            "夸张反应" => $"哇！我的{part}！吓了我一大跳，心都要飞出来啦！",
            "一本正经胡说" => $"根据云朵研究所的数据，被摸{part}的云会多飘三公里。",
            _ => $"诶，你摸到我的{part}了！",
        };
        string[] back = { "你今天心情怎么样？", "你是不是有话想跟我说？", "换你说说，你最近在忙什么？", "要不要一起聊点别的？" };
        return call + head + back[rng.Next(back.Length)];
    }

    private static IReadOnlyList<string> FollowUps(string topic, Random rng)
    {
        string[] pool = topic switch
        {
            "weather" => new[] { "适合出门的天气是什么样？", "下雨天做点什么好？", "给我讲个关于云的故事" },
            "ai" => new[] { "AI能帮我做什么？", "你是怎么听懂我说话的？", "未来的AI会是什么样？" },
            "fun" => new[] { "再讲一个好玩的事", "推荐一个周末活动", "给我讲个笑话" },
            "self" => new[] { "你喜欢做什么？", "你会唱歌吗？", "我们来玩个游戏吧" },
            "time" => new[] { "提醒我喝水", "帮我安排一下今天", "现在适合做什么？" },
            "touch" => new[] { "你怕痒吗？", "给我讲个笑话", "你今天开心吗？" },
            _ => new[] { "换个话题吧", "给我讲个笑话", "你今天过得怎么样？", "最近有什么好玩的事？" },
        };
        // Each item gets one random key, which shuffles the pool. Only the default pool has more
        // than three items, so for the named topics just the order varies.
        return pool.OrderBy(_ => rng.Next()).Take(3).ToArray();
    }

    /// <summary>
    /// Computed by hand because string.GetHashCode differs between processes in .NET. For "a" at
    /// turn 0 it is 17 * 31 + 97 = 624, at turn 1 it is 655; long texts overflow and wrap.
    /// </summary>
    private static int StableSeed(string text, int turn)
    {
        unchecked
        {
            int h = 17 + turn;
            foreach (char c in text) h = h * 31 + c;
            return h;
        }
    }

    /// <summary>Memory-based suggestions for the user-memory call: follow-ups on recent topics.</summary>
    public static List<string> SuggestionsFromMemory(string nickname, List<MemoryEntry> newestFirst)
    {
        var list = new List<string>();
        foreach (var m in newestFirst)
        {
            string u = m.UserText.Trim();
            if (u.Length == 0 || u.StartsWith(TouchPrefix, StringComparison.Ordinal) || u.StartsWith('（')) continue;
            string topic = u.TrimEnd('？', '?', '。', '！', '!');
            if (topic.Length > 12) topic = topic[..12] + "…";
            string s = "接着聊聊“" + topic + "”";
            // Compared after shortening, so two texts sharing their first 12 characters give one
            // suggestion when both are longer than that.
            if (!list.Contains(s)) list.Add(s);
            if (list.Count == 2) break;
        }
        // Adds a closing item to the one or two topics, so the list holds at most three and stays
        // empty when no entry was usable. The count of five includes skipped entries.
        if (list.Count > 0) list.Add(newestFirst.Count >= 5 ? "我们聊了不少了，你还记得最开始聊什么吗？" : "再讲一个好玩的事");
        return list;
    }

    /// <summary>Name and tone taken from the user's prompt setting.</summary>
    private sealed partial class Style
    {
        public string Name { get; private init; } = "云朵";
        private bool brief, lively;

        public static Style From(string prompt)
        {
            var s = new Style();
            if (string.IsNullOrWhiteSpace(prompt)) return s;
            var m = NamePattern().Match(prompt);
            // Name can only be set at creation, so the object is replaced here, before the flags
            // are set on it.
            if (m.Success) s = new Style { Name = m.Groups[1].Value };
            s.brief = prompt.Contains("简短") || prompt.Contains("简洁") || prompt.Contains("一句话");
            s.lively = prompt.Contains("活泼") || prompt.Contains("可爱") || prompt.Contains("俏皮");
            return s;
        }

        public string Apply(string text)
        {
            if (brief)
            {
                var sentences = SentenceSplitter.Split(text);
                // Keeps the first two sentences; shorter texts pass through unchanged.
                if (sentences.Count > 2) text = string.Concat(sentences.Take(2));
            }
            // Has to follow the brief cut, because SentenceSplitter ends a sentence at "。" but not
            // at "～".
            if (lively) text = text.Replace("。", "～").Replace("！", "～！");
            return text;
        }

        /// <summary>
        /// Takes the shortest run of one to six letters that is followed by punctuation, a space,
        /// "的" or the end: "你叫小雨，活泼一点" gives "小雨". With no such end within six letters there is no
        /// match, and the default name stays.
        /// </summary>
        [GeneratedRegex(@"(?:你叫|你的名字是|名字叫)([\u4e00-\u9fffA-Za-z]{1,6}?)(?:[，。,.！!、\s]|的|$)")]
        private static partial Regex NamePattern();
    }
}
