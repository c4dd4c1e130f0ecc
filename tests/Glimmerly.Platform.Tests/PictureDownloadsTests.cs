using System.Net;
using Glimmerly.Platform.Local.Social;

namespace Glimmerly.Platform.Tests;

/// <summary>Pictures by address: only http(s), never more than the cap, whatever the server claims.</summary>
public sealed class PictureDownloadsTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pics.test/a.png")]
    [InlineData("http://user:secret@pics.test/a.png")]
    [InlineData("not an address")]
    public async Task AnAddressThatIsNotPlainHttpIsRefusedWithoutARequest(string url)
    {
        var handler = new Answering(_ => new HttpResponseMessage(HttpStatusCode.OK));
        using var pictures = new PictureDownloads(handler: handler);
        await Assert.ThrowsAsync<ArgumentException>(() => pictures.DownloadAsync(url, 1000));
        Assert.Equal(0, handler.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABodyOverTheCapIsRefusedWithOrWithoutItsLength(bool saysLength)
    {
        using var pictures = new PictureDownloads(handler: new Answering(_ =>
        {
            var content = new StreamContent(new EndlessStream());
            if (saysLength) content.Headers.ContentLength = 10_000_000;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        }));
        await Assert.ThrowsAsync<InvalidDataException>(() => pictures.DownloadAsync("https://pics.test/huge.png", 64 * 1024));
    }

    [Fact]
    public async Task APictureWithinTheCapArrivesAndAMissingOneFails()
    {
        using var pictures = new PictureDownloads(handler: new Answering(r => r.RequestUri!.AbsolutePath == "/a.png"
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) }
            : new HttpResponseMessage(HttpStatusCode.NotFound)));
        Assert.Equal([1, 2, 3], await pictures.DownloadAsync("http://pics.test/a.png", 3));
        await Assert.ThrowsAsync<HttpRequestException>(() => pictures.DownloadAsync("http://pics.test/b.png", 3));
    }

    private sealed class Answering(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            var response = answer(request);
            response.RequestMessage = request;
            return Task.FromResult(response);
        }
    }

    /// <summary>A body that never ends.</summary>
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => count;
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
