/* Native anchors for the payload benchmarks: the same work done by libcrypto from C, called in-process
   so that both sides are timed by the same harness on the same bytes. */
#include <fcntl.h>
#include <stdint.h>
#include <stdlib.h>
#include <unistd.h>
#include <openssl/evp.h>
#include <openssl/x509.h>

static EVP_PKEY *verify_key;

/* Takes the public key (SubjectPublicKeyInfo DER) every later verify uses; 0 on success. */
int anchor_verify_key(const uint8_t *der, int length)
{
    const uint8_t *p = der;
    EVP_PKEY_free(verify_key);
    verify_key = d2i_PUBKEY(NULL, &p, length);
    return verify_key ? 0 : -1;
}

/* 1 when the signature (PKCS#1 v1.5, SHA-1) covers the content. */
int anchor_verify(const uint8_t *signature, int signature_length, const uint8_t *content, long length)
{
    EVP_MD_CTX *ctx = EVP_MD_CTX_new();
    int ok = EVP_DigestVerifyInit(ctx, NULL, EVP_sha1(), NULL, verify_key) == 1
        && EVP_DigestVerify(ctx, signature, signature_length, content, length) == 1;
    EVP_MD_CTX_free(ctx);
    return ok;
}

/* The MD5 of a file read in 1 MB pieces into digest (16 bytes); 0 on success. */
int anchor_md5_file(const char *path, uint8_t *digest)
{
    enum { Chunk = 1 << 20 };
    int fd = open(path, O_RDONLY);
    if (fd < 0) return -1;
    uint8_t *buffer = malloc(Chunk);
    EVP_MD_CTX *ctx = EVP_MD_CTX_new();
    EVP_DigestInit_ex(ctx, EVP_md5(), NULL);
    ssize_t n;
    while ((n = read(fd, buffer, Chunk)) > 0) EVP_DigestUpdate(ctx, buffer, (size_t)n);
    unsigned int size = 0;
    EVP_DigestFinal_ex(ctx, digest, &size);
    EVP_MD_CTX_free(ctx);
    free(buffer);
    close(fd);
    return n < 0 ? -1 : 0;
}
