/*
 * Chooses a canned English reply by keyword. English tests the topics in a fixed order and returns
 * at the first match, so a text that fits several gets the earliest; with no match it quotes the
 * user's words back. The result carries the spoken text, a line of reasoning, a flag that ends the
 * chat, and suggestions, often shuffled by EnglishFollowUps. WantsMore and Short handle Chinese
 * text as well.
 */
using System.Globalization;

namespace VoiceService;

/// <summary>The persona in English, for turns spoken or typed in English; and the length rule of every reply.</summary>
public sealed partial class PersonaBrain
{
    /// <summary>
    /// Sent back as user text, these reach the weather, AI and fun branches of English.
    /// </summary>
    internal static readonly string[] EnglishSuggestions = { "What's the weather like tomorrow?", "What's new in AI?", "Tell me something fun" };
    /// <summary>
    /// Entries must be lower case, since the user's text is lowered before an ordinal comparison.
    /// They match inside words, so "explain" also catches "explained".
    /// </summary>
    private static readonly string[] MoreWords = { "详细", "多说", "多讲", "展开", "具体", "tell me more", "more detail", "in detail", "explain", "elaborate", "go on" };

    /// <summary>The user asks for a longer answer.</summary>
    internal static bool WantsMore(string userText)
    {
        string lower = userText.ToLowerInvariant();
        return MoreWords.Any(w => lower.Contains(w, StringComparison.Ordinal));
    }

    /// <summary>At most two sentences: the first, and the last (which usually hands the talk back).</summary>
    internal static string Short(string text)
    {
        var sentences = SentenceSplitter.Split(text);
        if (sentences.Count <= 2) return text;
        string first = sentences[0], last = sentences[^1];
        // English sentences need a space between them and Chinese ones do not: A, B and C become
        // "A C" or "AC".
        bool latin = SpeechLanguage.Of(first) == SpeechLanguage.English;
        return first + (latin ? " " : "") + last;
    }

    /// <summary>
    /// The keywords are matched against lower, which must be the lower-case form of text; text
    /// itself supplies the words quoted back.
    /// </summary>
    private static Composed English(string text, string lower, string you, Style style, Random rng, int turn)
    {
        // Carries its own comma so it fits straight after a word: "Okay, Sam, talk to you next
        // time", or "Okay, talk to you next time" without a nickname.
        string name = you.Length > 0 ? ", " + you : "";
        string persona = style.Name == "云朵" ? "Yunduo" : style.Name;
        // Tested first, so "good night, thanks for the joke" ends the chat instead of telling a
        // joke.
        if (Goodbyes.Any(g => ContainsWord(lower, g)) || ContainsWord(lower, "see you") || ContainsWord(lower, "good night"))
        {
            string[] lines = { "Okay{0}, talk to you next time. Bye!", "Goodbye{0}, take care!", "See you soon{0}, have a lovely day!" };
            return new Composed(string.Format(CultureInfo.InvariantCulture, lines[rng.Next(lines.Length)], name),
                "The user is saying goodbye: say goodbye and end the voice chat.", true, Array.Empty<string>());
        }
        if (lower.Contains("weather"))
            return new Composed($"I can't reach a weather forecast from here{name}, but the card on the wall shows the local weather right now. What's it like where you are?",
                "The user asks about the weather; I have no forecast, so I say so and point to the wall card.", false, EnglishFollowUps("weather", rng));
        // Matched as a word because the letters also occur inside others, such as "rain".
        if (ContainsWord(lower, "ai") || lower.Contains("artificial intelligence"))
            return new Composed("I can't look up today's AI news, but voice chat and small models that run on your own device are what everyone is talking about. Which part interests you most?",
                "The user asks about AI news; I am offline, so I give the broad trend and ask back.", false, EnglishFollowUps("ai", rng));
        // && binds before ||: "what time is it" matches, "long time no see" does not, and
        // "o'clock" is enough alone.
        if (lower.Contains("time") && (lower.Contains("what") || lower.Contains("tell")) || lower.Contains("o'clock"))
        {
            var now = DateTime.Now;
            return new Composed($"It's {now.ToString("h:mm tt", CultureInfo.InvariantCulture)}{name}. Shall I remind you to take a break?",
                "The user asks the time: read the local time.", false, EnglishFollowUps("time", rng));
        }
        if (lower.Contains("date") || lower.Contains("what day") || lower.Contains("today is"))
        {
            var now = DateTime.Now;
            return new Composed($"Today is {now.ToString("dddd, MMMM d", CultureInfo.InvariantCulture)}. Any plans for today?",
                "The user asks the date: read the local date.", false, EnglishFollowUps("time", rng));
        }
        if (lower.Contains("who are you") || lower.Contains("your name") || lower.Contains("about yourself"))
            return new Composed($"I'm {persona}, a chat buddy who lives in your screen. What should I call you?",
                "The user asks who I am: introduce myself as the character.", false, EnglishFollowUps("self", rng));
        if (lower.Contains("joke") || lower.Contains("fun") || lower.Contains("story"))
        {
            string[] fun = { "I tried to shape a cloud into a rabbit today, and it came out looking like a lopsided potato.", "Someone built a three-storey castle for their cat out of boxes, and the cat only sleeps on the lid." };
            return new Composed(fun[rng.Next(fun.Length)] + " Has anything fun happened to you lately?",
                "The user wants something fun: share a light story and invite one back.", false, EnglishFollowUps("fun", rng));
        }
        if (lower.Contains("thank"))
            return new Composed($"You're welcome{name}! Anything else you'd like to talk about?", "The user says thanks.", false, EnglishSuggestions);
        string[] hello = { "hello", "hi", "hey", "good morning", "good afternoon", "good evening", "how are you" };
        // Whole words again, because "hi" sits inside "this". Coming after the topics, "hi, what
        // time is it" gets the time.
        if (hello.Any(g => ContainsWord(lower, g)))
        {
            string greet = lower.Contains("morning") ? "Good morning" : lower.Contains("evening") ? "Good evening" : "Hi";
            string how = lower.Contains("how are you") ? " I'm doing great, thanks for asking." : "";
            return new Composed($"{greet}{name}!{how} What would you like to talk about today?",
                "The user greets me" + (you.Length > 0 ? " and I use their nickname" : "") + ".", false, EnglishSuggestions);
        }
        string topic = text.Length > 40 ? text[..40].TrimEnd() + "…" : text.TrimEnd('.', '!', '?', ' ');
        string[] open =
        {
            "You said \"{0}\", right? Tell me a bit more about it.",
            "\"{0}\", that sounds interesting. What made you think of it?",
            "Hmm, \"{0}\". What's the most important part of it for you?",
        };
        // Adding the turn number moves an equal draw on to the next line: draw 2 in turn 5 gives 7
        // % 3 = 1, the second line. The turn must not be negative, or the index could be too. The
        // user's text goes in as an argument, so braces in it are not read as placeholders.
        return new Composed((you.Length > 0 ? you + ", " : "") + string.Format(CultureInfo.InvariantCulture, open[(rng.Next(open.Length) + turn) % open.Length], topic),
            "No ready answer: repeat what I heard and ask for more.", false, EnglishFollowUps("open", rng));
    }

    private static IReadOnlyList<string> EnglishFollowUps(string topic, Random rng)
    {
        string[] pool = topic switch
        {
            "weather" => new[] { "What should I do on a rainy day?", "Tell me a story about clouds", "What's good weather for a walk?" },
            "ai" => new[] { "What can AI help me with?", "How do you understand me?", "What will AI be like in the future?" },
            "fun" => new[] { "Tell me another one", "Suggest something for the weekend", "Tell me a joke" },
            "self" => new[] { "What do you like to do?", "Can you sing?", "Let's play a game" },
            "time" => new[] { "Remind me to drink water", "Help me plan my day", "What's good to do now?" },
            _ => new[] { "Let's talk about something else", "Tell me a joke", "How was your day?", "Tell me something fun" },
        };
        // Random sort keys shuffle the pool. The named topics have three entries, so just their
        // order varies, while the default pool leaves out one of its four.
        return pool.OrderBy(_ => rng.Next()).Take(3).ToArray();
    }
}
