using System.Collections;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// Reveals queued texts in a label character by character, pausing longer after punctuation. Main thread only.
/// </summary>
public sealed class Typewriter : Component
{
    public float characterDelay = 0.03f, punctuationDelay = 0.1f;
    private UiText? targetText;
    private readonly Queue<string> textQueue = new();
    private readonly StringBuilder currentFullText = new();
    private Routine? typing;
    private bool isTyping;
    private string? revealing;
    private int revealed;

    public event Action? OnTypingStarted;
    public event Action? OnTypingCompleted;
    /// <summary>The whole text shown so far.</summary>
    public event Action<string>? OnTextUpdated;

    public bool IsTyping => isTyping;
    public string CurrentText => currentFullText.ToString();
    public int QueuedCount => textQueue.Count;

    public void Initialize(UiText? label) => targetText = label;

    public static bool IsPunctuation(char c) => c is '!' or ',' or '.' or ':' or ';' or '?'
        or '\uFF01' or '\uFF0C' or '\uFF1A' or '\uFF1B' or '\uFF1F' or '\u3002';

    /// <summary>Queues a text (empty ones are ignored) and starts typing if idle.</summary>
    public void Enqueue(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        textQueue.Enqueue(text);
        if (!isTyping) StartTyping();
    }

    /// <summary>(Re)starts the reveal routine. On a hidden object the texts wait in the queue until it is shown.</summary>
    public void StartTyping()
    {
        typing?.Stop();
        typing = null;
        isTyping = false;
        if (!IsActiveAndEnabled) return;
        typing = StartRoutine(Reveal());
    }

    protected override void OnEnable()
    {
        if (textQueue.Count > 0 && !isTyping) StartTyping();
    }

    protected override void OnDisable()
    {
        // The engine ends a hidden object's routines: the text being typed is shown whole, the queue waits.
        FinishRevealing();
        Show();
        typing = null;
        isTyping = false;
    }

    public void StopTyping()
    {
        typing?.Stop();
        typing = null;
        isTyping = false;
    }

    /// <summary>Stops typing, drops the queue and shows <paramref name="text"/>.</summary>
    public void SetTextImmediate(string? text)
    {
        StopTyping();
        textQueue.Clear();
        currentFullText.Clear().Append(text ?? "");
        Show();
        OnTextUpdated?.Invoke(currentFullText.ToString());
    }

    /// <summary>Stops typing and shows everything still to come at once: the rest of the text being typed, then the queue.</summary>
    public void FlushImmediate()
    {
        FinishRevealing();
        StopTyping();
        while (textQueue.Count > 0) currentFullText.Append(textQueue.Dequeue());
        Show();
        OnTextUpdated?.Invoke(currentFullText.ToString());
    }

    public void Clear()
    {
        StopTyping();
        textQueue.Clear();
        currentFullText.Clear();
        Show();
    }

    /// <summary>Appends what is left of the text being revealed.</summary>
    private void FinishRevealing()
    {
        if (isTyping && revealing != null && revealed < revealing.Length)
            currentFullText.Append(revealing, revealed, revealing.Length - revealed);
        revealing = null;
    }

    private void Show()
    {
        if (targetText != null) targetText.Text = currentFullText.ToString();
    }

    private IEnumerator Reveal()
    {
        isTyping = true;
        OnTypingStarted?.Invoke();
        while (textQueue.Count > 0)
        {
            revealing = textQueue.Dequeue();
            for (revealed = 0; revealed < revealing.Length;)
            {
                char c = revealing[revealed++];
                currentFullText.Append(c);
                Show();
                yield return new WaitForSeconds(IsPunctuation(c) ? punctuationDelay : characterDelay);
            }
        }
        revealing = null;
        isTyping = false;
        typing = null;
        OnTypingCompleted?.Invoke();
        OnTextUpdated?.Invoke(currentFullText.ToString());
    }
}
